/*
 * Starts the server assembly as a child dotnet process for each command, then checks its exit
 * code, its printed text and what the store holds afterwards. Run passes the suite's schema on to
 * RunOn, which does the launching; Store opens the same folder and database inside the test
 * process to read back what the command wrote. Dispose drops the schema, then the folder.
 */
using System.Diagnostics;
using Kestrune.Server;

namespace Kestrune.Online.Tests;

/// <summary>The operator commands of the standalone server, run as the operator runs them.</summary>
public sealed class OperatorTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "kestrune-op-" + Guid.NewGuid().ToString("N"));
    readonly PostgresSchema? schema = TestDatabase.For(TestDatabase.SuiteEngine);

    public void Dispose()
    {
        schema?.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    (int code, string output) Run(params string[] args) => RunOn(schema?.ConnectionString, args);

    (int code, string output) RunOn(string? database, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(GameServer).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (database is not null) psi.ArgumentList.Add($"--Kestrune:Database={database}");
        using var p = Process.Start(psi)!;
        // Both pipes are read while the child runs; a child that filled an unread pipe would block
        // on its write and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the command did not finish");
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    IServerStore Store() => ServerStores.Open(new KestruneSettings { DataFolder = folder, Database = schema?.ConnectionString ?? "" });

    [Fact]
    public void A_setting_value_that_equals_an_earlier_word_leaves_the_words_in_order()
    {
        // The folder's path is also the message's first word; only the value after the setting may go.
        var (code, output) = Run("set-msg", folder, "after", "--Kestrune:DataFolder", folder);
        Assert.True(code == 0, output);
        // With folder F the words are set-msg F after --Kestrune:DataFolder F. Removing the
        // setting's value by comparing text would take the first F too and leave only "after".
        Assert.Equal($"{folder} after", Store().GetServerData(361).msg);
    }

    [Theory]
    [InlineData("")]
    [InlineData("C0DE-C0DE-C0DE-C0DE-C0DE-C0DE-C0DE-C0DE-C0DE-C0DE-C0DE-C0DE-C0DE-X")]
    public void A_gift_code_no_player_could_redeem_is_refused(string code)
    {
        var (status, output) = Run("add-code", code, "--gold", "5", $"--Kestrune:DataFolder={folder}");
        // The two codes lie on either side of the 1 to 64 range, with lengths 0 and 66.
        Assert.Equal(2, status);
        Assert.Contains("1 to 64", output);
        Assert.Empty(Store().ListGiftCodes());
    }

    [Theory]
    [InlineData("Host=127.0.0.1;Port=1;Username=op;Password=hunter22;Timeout=2", "cannot use the database PostgreSQL 127.0.0.1:1/")]
    [InlineData("Hots=nowhere;Password=hunter22", "Kestrune:Database is not a PostgreSQL connection string")]
    public void A_database_the_command_cannot_use_is_a_clear_message_without_the_password(string database, string message)
    {
        // RunOn is called directly so that the unusable string replaces the suite's own database.
        var (code, output) = RunOn(database, "list-accounts", $"--Kestrune:DataFolder={folder}");
        Assert.Equal(1, code);
        Assert.Contains(message, output);
        Assert.DoesNotContain("hunter22", output);
        // A .NET stack trace line starts with this text, so its absence shows that the exception
        // was turned into a message.
        Assert.DoesNotContain("   at ", output);
    }
}
