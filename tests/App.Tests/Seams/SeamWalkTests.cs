using Xunit.Abstractions;

namespace App.Tests.Seams;

/// <summary>
/// Seeded random walks over what a player does (first start and consent, the page's logout and
/// "Forget this device", the explicit logout, saved-account switches, e-mail, Facebook and Google
/// logins, connecting login methods, rewarded videos, purchases, kills and restarts, new terms),
/// each step checked for identity, money, videos, saved accounts, consent and push.
/// A longer soak runs the same test with more seeds and steps:
/// <code>
/// SEAM_WALK_SEEDS=1-200 SEAM_WALK_STEPS=150 dotnet test tests/App.Tests/App.Tests.csproj -c Debug --filter "FullyQualifiedName~Seams.SeamWalkTests"
/// </code>
/// and a failing walk prints the SEAM_WALK_REPLAY setting that takes exactly its steps again.
/// </summary>
public sealed class SeamWalkTests(ITestOutputHelper output)
{
    public static TheoryData<int> Seeds => new(WalkSettings.Seeds());

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Every_step_of_a_seeded_walk_keeps_identity_money_videos_saved_accounts_consent_and_push(int seed)
    {
        var replay = WalkSettings.ReplayFor(seed);
        using var walk = new SeamWalk(seed, output.WriteLine);

        var report = replay is null ? walk.Run(WalkSettings.Steps) : walk.Replay(replay);

        // The walk never asserts on its own; a walk that took no step would prove nothing.
        Assert.True(report.Steps.Count > 1, report.Describe());
        Assert.True(report.Passed, report.Describe());
    }
}
