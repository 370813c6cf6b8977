/*
 * Runs the same three checks against four kinds of card sheet. The Sheets table maps a name to a
 * function that opens one sheet, writes its answers as strings and says which string its dismissal
 * gives. Open looks the function up, steps one frame and hands the result to the test. A new kind
 * of sheet is covered by adding one entry to the table, since the theory data is built from its
 * keys.
 */
using Engine.Hosting;
using Sandbox.Accounts;
using Sandbox.Sheets;
using Sandbox.Store;

namespace Sandbox.Tests.Sheets;

/// <summary>What every card sheet does alike: Escape gives its dismissal once and is kept from the
/// game, a sheet taken away unanswered gives it too, and an open sheet keeps the keyboard.</summary>
public sealed class SandboxSheetTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> answers = [];

    public void Dispose() => host.Dispose();

    /// <summary>A sheet on the host, the answer its dismissal gives and a later, different answer in code.</summary>
    private sealed record Opened(CardSheet Sheet, string Dismissal, Action AnswerAgain);

    /// <summary>
    /// In each entry AnswerAgain gives an answer whose text differs from the dismissal. For the
    /// review sheet the dismissal reads "closed 0" and the later answer would read "closed 4", so a
    /// second answer getting through would show in the list.
    /// </summary>
    private static readonly Dictionary<string, Func<HeadlessHost, List<string>, Opened>> Sheets = new()
    {
        ["account picker"] = (host, answers) =>
        {
            SandboxTestUser[] users = [new() { id = "1", name = "Ana Ribeiro" }];
            var sheet = AccountPickerSheet.Show(host, AccountPickerLook.Facebook, users);
            sheet.Chosen += u => answers.Add("chose " + u.id);
            sheet.Cancelled += () => answers.Add("cancelled");
            return new(sheet, "cancelled", () => sheet.Choose(users[0]));
        },
        ["review"] = (host, answers) =>
        {
            var sheet = ReviewSheet.Show(host, "Korvali");
            sheet.Closed += stars => answers.Add("closed " + stars);
            return new(sheet, "closed 0", () => sheet.Close(4));
        },
        ["tracking permission"] = (host, answers) =>
        {
            var sheet = TrackingPermissionSheet.Show(host, "Korvali", "Ads that suit you.");
            sheet.Answered += allowed => answers.Add("allowed " + allowed);
            return new(sheet, "allowed False", () => sheet.Answer(true));
        },
        ["purchase"] = (host, answers) =>
        {
            var sheet = PurchaseSheet.Show(host, "Club chest", "€4.99", "Korvali");
            sheet.Answered += answer => answers.Add(answer.ToString());
            return new(sheet, nameof(PurchaseSheetAnswer.Cancelled), () => sheet.Answer(PurchaseSheetAnswer.Bought));
        },
    };

    /// <summary>
    /// Only the names are passed as theory data, so each case is shown by its name in the results;
    /// the functions are looked up when the test runs.
    /// </summary>
    public static TheoryData<string> SheetNames() => [.. Sheets.Keys];

    private Opened Open(string name)
    {
        var opened = Sheets[name](host, answers);
        host.Step();
        return opened;
    }

    [Theory]
    [MemberData(nameof(SheetNames))]
    public void Escape_gives_the_dismissal_once_and_never_reaches_the_game(string name)
    {
        var opened = Open(name);

        host.PressBack();
        host.Step();
        // The host's input must not report the back press, because the sheet has used it up and
        // the game would otherwise react to the same press.
        Assert.False(host.Input.BackReleased);
        Assert.True(opened.Sheet.IsDestroyed);
        // The sheet is already destroyed here, so both the answer in code and the second back
        // press must leave the list unchanged.
        opened.AnswerAgain();
        host.PressBack();
        host.Step();

        Assert.Equal([opened.Dismissal], answers);
    }

    [Theory]
    [MemberData(nameof(SheetNames))]
    public void Taken_away_unanswered_it_gives_the_dismissal_once(string name)
    {
        var opened = Open(name);

        opened.Sheet.Destroy();
        host.Step();
        opened.AnswerAgain();
        host.Step();

        Assert.Equal([opened.Dismissal], answers);
    }

    [Theory]
    [MemberData(nameof(SheetNames))]
    public void An_open_sheet_takes_the_keyboard_back(string name)
    {
        var opened = Open(name);
        Assert.Same(opened.Sheet, host.UiInput.Focused);

        // Removing the focus stands for anything that takes the keyboard from the sheet. One step
        // later the sheet must hold it again, without counting the loss as an answer.
        host.UiInput.Focus(null);
        host.Step();

        Assert.Same(opened.Sheet, host.UiInput.Focused);
        Assert.Empty(answers);
    }
}
