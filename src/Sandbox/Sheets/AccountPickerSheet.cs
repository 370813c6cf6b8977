using Engine.Hosting;
using Engine.Input;
using Engine.Text;
using Engine.UI;
using Sandbox.Accounts;
using SkiaSharp;

namespace Sandbox.Sheets;

/// <summary>
/// A vendor's account picker drawn in our window: the test users of the sandbox's settings and
/// Cancel, over a scrim that blocks the screen beneath. Pointer, or keyboard: Up/Down move, Enter
/// chooses, Escape cancels. It answers once (<see cref="Chosen"/> or <see cref="Cancelled"/>) and
/// then removes itself.
/// </summary>
public sealed class AccountPickerSheet : CardSheet
{
    private const float WidestCard = 420;

    private readonly float cardWidth;
    private const float HeaderHeight = 148;
    private const float FooterHeight = Theme.ButtonHeight + Theme.SpaceL * 2;
    private const float MarkSize = 44;
    private const float EmptyListHeight = 56;

    private readonly AccountPickerLook look;
    private readonly List<AccountPickerRow> rows = [];
    private int activeRow;

    public AccountPickerSheet(AccountPickerLook look, IReadOnlyList<SandboxTestUser> users, GameHost? host = null) : base("accountPicker" + look.VendorName)
    {
        cardWidth = FitCardWidth(host, WidestCard);
        this.look = look;
        AddCard("accountPickerCard");
        var listHeight = users.Count == 0 ? EmptyListHeight : users.Count * AccountPickerRow.Height;
        Card.Center(cardWidth, HeaderHeight + listHeight + FooterHeight);
        BuildHeader();
        if (users.Count == 0)
        {
            Card.AddChild(new Label("No test users in the sandbox settings", "noUsers")
            {
                Align = TextAlign.Center,
                VerticalAlign = VerticalAlign.Middle,
                Color = Theme.TextMuted,
                FontSize = Theme.FontSmall,
            }).Row(HeaderHeight, EmptyListHeight, Theme.SpaceL);
        }
        for (var i = 0; i < users.Count; i++)
        {
            var row = Card.AddChild(new AccountPickerRow(users[i], i));
            row.Row(HeaderHeight + i * AccountPickerRow.Height, AccountPickerRow.Height);
            row.Clicked += () => Choose(row.User);
            row.Hovered += r => SetActive(rows.IndexOf(r));
            rows.Add(row);
        }
        if (rows.Count > 0) rows[0].IsActive = true;
        var cancel = Card.AddChild(new Button("Cancel", ButtonStyle.Secondary, "cancel"));
        cancel.Row(-Theme.SpaceL, Theme.ButtonHeight, Theme.SpaceL);
        cancel.Clicked += Cancel;
    }

    public AccountPickerLook Look => look;

    public IReadOnlyList<SandboxTestUser> Users => rows.Select(r => r.User).ToArray();

    /// <summary>The index of the row Enter would choose, or -1 when there are no users.</summary>
    public int ActiveIndex => rows.Count == 0 ? -1 : activeRow;

    public event Action<SandboxTestUser>? Chosen;

    public event Action? Cancelled;

    /// <summary>Adds a sheet to the top of the host's scene and gives it the keyboard.</summary>
    public static AccountPickerSheet Show(GameHost host, AccountPickerLook look, IReadOnlyList<SandboxTestUser> users) =>
        ShowOn(host, () => new AccountPickerSheet(look, users, host));

    /// <summary>The bounds of a user's row in canvas units.</summary>
    public SKRect RowBounds(int index) => rows[index].Bounds;

    public void Choose(SandboxTestUser user) => AnswerOnce(() => Chosen?.Invoke(user));

    public void Cancel() => AnswerOnce(() => Cancelled?.Invoke());

    protected override void Dismiss() => Cancel();

    // Taken away without an answer (the scene was cleared): the vendor reports a cancellation.
    protected override void RaiseUnanswered() => Cancelled?.Invoke();

    protected override void OnKeyDown(KeyDownEvent e)
    {
        switch (e.Key)
        {
            case Key.Up:
                SetActive(activeRow - 1);
                break;
            case Key.Down:
                SetActive(activeRow + 1);
                break;
            case Key.Enter:
                if (rows.Count > 0) Choose(rows[activeRow].User);
                break;
            default:
                base.OnKeyDown(e);
                break;
        }
    }

    private void BuildHeader()
    {
        var mark = Card.AddChild(new BrandMark(look));
        mark.SetFrame(Theme.SpaceXL, Theme.SpaceXL, MarkSize, MarkSize);
        Card.AddChild(SheetText.SandboxBadge()).Row(Theme.SpaceXL, MarkSize, Theme.SpaceXL);
        Card.AddChild(SheetText.Title(look.Title)).Row(Theme.SpaceXL + MarkSize + Theme.SpaceM, 28, Theme.SpaceXL);
        Card.AddChild(SheetText.Subtitle(look.Subtitle)).Row(Theme.SpaceXL + MarkSize + Theme.SpaceM + 30, 20, Theme.SpaceXL);
        Card.AddChild(new Panel("divider") { Background = Theme.Border }).Row(HeaderHeight - Theme.SpaceS, 1, Theme.SpaceXL);
    }

    private void SetActive(int index)
    {
        if (rows.Count == 0) return;
        index = Math.Clamp(index, 0, rows.Count - 1);
        rows[activeRow].IsActive = false;
        activeRow = index;
        rows[index].IsActive = true;
    }

    /// <summary>The vendor's mark: its letter on a disc of its brand colour.</summary>
    private sealed class BrandMark : Widget
    {
        private readonly AccountPickerLook look;

        public BrandMark(AccountPickerLook look) : base("brandMark")
        {
            this.look = look;
            AddChild(new Label(look.Mark, "mark")
            {
                Align = TextAlign.Center,
                VerticalAlign = VerticalAlign.Middle,
                FontSize = Theme.FontTitle,
                Weight = FontWeight.Bold,
                Color = SKColors.White,
                Wrap = false,
            }).Stretch();
        }

        protected override void OnDraw(SKCanvas canvas, SKRect bounds) =>
            Shapes.Fill(canvas, bounds, bounds.Width / 2, look.BrandColor);
    }
}
