namespace Kestrune.Desktop.Tests;

/// <summary>What a closing game does with an upload still waiting for its reply.</summary>
public class QuitTests
{
    /// <summary>An uploader whose reply comes after a number of steps (never when negative).</summary>
    sealed class FakeUploads(int stepsToReply, bool unconfirmed) : IUploadQueue
    {
        public int steps;
        public bool kept;
        public bool isSaving => stepsToReply < 0 || steps < stepsToReply;

        public bool KeepUnsent()
        {
            // A reply that came confirms the profile; anything else stays unconfirmed.
            kept = isSaving || unconfirmed;
            return kept;
        }
    }

    [Theory]
    [InlineData(0, false, 30, GameBoot.UploadsAtExit.None, 0)]        // nothing in flight: no wait
    [InlineData(5, false, 30, GameBoot.UploadsAtExit.Finished, 5)]    // the reply comes in time
    [InlineData(-1, false, 30, GameBoot.UploadsAtExit.Kept, 30)]      // no reply: kept, and the wait is bounded
    [InlineData(0, true, 30, GameBoot.UploadsAtExit.Kept, 0)]         // the last upload failed: kept too
    public void Closing_waits_a_bounded_time_then_keeps_what_the_server_never_confirmed(
        int stepsToReply, bool unconfirmed, int limit, GameBoot.UploadsAtExit expected, int expectedSteps)
    {
        var uploads = new FakeUploads(stepsToReply, unconfirmed);
        var result = GameBoot.SettleUploads(uploads, () => uploads.steps++, () => uploads.steps >= limit);
        Assert.Equal(expected, result);
        Assert.Equal(expectedSteps, uploads.steps);
        Assert.Equal(expected == GameBoot.UploadsAtExit.Kept, uploads.kept);
    }

    [Fact]
    public void No_uploader_means_nothing_to_wait_for()
        => Assert.Equal(GameBoot.UploadsAtExit.None, GameBoot.SettleUploads(null, () => throw new InvalidOperationException(), () => false));
}
