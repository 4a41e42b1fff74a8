using Strokeguard.Engine;
using Strokeguard.Tools.LevelCheck;

namespace Strokeguard.Game.Tests.Level;

/// <summary>
/// One level replayed with its reference stroke ends in a pinned state: a commit that changes how the level plays
/// out (physics, the figures' or the dog's behaviour, the level itself) shows here, even when the level is still won.
/// When the change is meant, pin the new values and say why in the commit.
/// </summary>
[Collection("engine")]
public sealed class LevelReplayHashTests
{
    private const string Level = "Level1";
    private const int PinnedFrames = 329;
    private const ulong PinnedHash = 0x5BA3D73A1F3E0D13UL;

    [Fact]
    public void Level1_ReplayOfItsReferenceStroke_EndsInThePinnedState()
    {
        string root = ContentStore.FindContentRoot(Directory.GetCurrentDirectory(), AppContext.BaseDirectory)!;
        LevelProof proof = LevelProof.Load(LevelChecker.ProofFile(root, Level));
        LevelRun run = LevelRun.Play(Level, proof.Stroke, LevelChecker.WinSeconds);
        Assert.Equal(LevelEnd.Won, run.End);
        Assert.True((run.Frames, run.StateHash) == (PinnedFrames, PinnedHash),
            $"{Level} ends at frame {run.Frames} with state hash 0x{run.StateHash:X16}; pinned frame {PinnedFrames}, 0x{PinnedHash:X16}");
    }
}
