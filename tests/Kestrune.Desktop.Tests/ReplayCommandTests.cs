/*
 * Calls ReplayCommand.Run inside the test process with string writers in place of the console, so
 * exit code, standard output and error lines can be checked together. Short makes a small replay
 * in memory, and Write puts bytes into a temporary folder that Dispose deletes. xUnit builds a new
 * instance for each test case, so no case sees another's files.
 */
namespace Kestrune.Desktop.Tests;

/// <summary>replay FILE refuses what it cannot play with one line and exit 2, and plays what it can.</summary>
public class ReplayCommandTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("kestrune-replay-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    static string ContentFolder => ContentLoader.FindContentFolder() ?? throw new InvalidOperationException("content/ not found");

    (int code, string stdout, string[] stderr) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = ReplayCommand.Run(args, o, e);
        return (code, o.ToString(), e.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    string Write(string name, byte[] bytes)
    {
        string path = Path.Combine(folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// The 120 steps come out as the 2 simulated seconds checked below, that is 60 steps a second.
    /// The content version is a parameter so the same replay can be made playable or foreign.
    /// </summary>
    static Replay Short(string contentVersion) => new()
    {
        contentVersion = contentVersion, start = new MatchStart { stage = 0, seed = 5 }, steps = 120,
    };

    [Theory]
    [InlineData("garbage", "not a replay file")]
    [InlineData("truncated", "truncated")]
    [InlineData("other content", "other content")]
    [InlineData("missing", "cannot read")]
    public void A_file_it_cannot_play_is_refused_in_one_line_with_exit_2(string kind, string reason)
    {
        // The truncated file carries the right content hash, so its length alone is what is wrong
        // with it. The last arm only names a path and writes nothing.
        string path = kind switch
        {
            "garbage" => Write("g.kreplay", "hello, not a replay"u8.ToArray()),
            "truncated" => Write("t.kreplay", Short(ContentHash.Of(ContentFolder)).ToBytes()[..40]),
            "other content" => Write("o.kreplay", Short("0123456789abcdef").ToBytes()),
            _ => Path.Combine(folder, "none.kreplay"),
        };
        var (code, stdout, stderr) = Run(path);
        Assert.Equal(2, code);
        // Assert.Single fails on zero or several error lines before the reason is looked for.
        Assert.Contains(reason, Assert.Single(stderr));
        Assert.Equal("", stdout);
    }

    [Fact]
    public void A_replay_of_this_content_prints_one_result_line_the_same_each_time()
    {
        string path = Write("ok.kreplay", Short(ContentHash.Of(ContentFolder)).ToBytes());
        var first = Run(path);
        var second = Run(path);
        Assert.True(first.code == 0, string.Join("\n", first.stderr));
        Assert.StartsWith("{\"stage\":0,\"seed\":5,", first.stdout);
        Assert.Contains("\"simSeconds\":2,", first.stdout);
        Assert.Equal(first.stdout, second.stdout);
    }
}
