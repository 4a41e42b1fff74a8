namespace Strokeguard.Engine.Tests;

/// <summary>
/// The state hash of a fixed simulation, pinned: a commit that changes how bodies move (the solver, a contact
/// rule, a body's settings) changes it and shows here. When the change is meant, pin the new value and say why in
/// the commit.
/// </summary>
[Collection("engine")]
public sealed class PhysicsHashPinTests
{
    private const ulong PinnedHash = 0x08C57E3094AC19E9UL;

    [Fact]
    public void PileAndPushedStroke_AfterThreeSeconds_HasThePinnedStateHash()
    {
        (ulong hash, _) = PhysicsDeterminismTests.Run();
        Assert.True(hash == PinnedHash, $"the simulation's state hash is 0x{hash:X16}, pinned 0x{PinnedHash:X16}");
    }
}
