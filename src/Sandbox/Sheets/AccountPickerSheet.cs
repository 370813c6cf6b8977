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
public sealed class AccountPickerSheet : Widget
{
    private const float CardWidth = 420;
    private const float HeaderHeight = 148;
    private const float FooterHeight = Theme.ButtonHeight + Theme.SpaceL * 2;
    private const float MarkSize = 44;
    private const float EmptyListHeight = 56;

    private readonly AccountPickerLook look;
    private readonly Panel card;
    private readonly List<AccountPickerRow> rows = [];
    private int activeRow;
    private bool answered;

    public AccountPickerSheet(AccountPickerLook look, IReadOnlyList<SandboxTestUser> users) : base("accountPicker" + look.VendorName)
    {
        this.look = look;
        Stretch();
        BlocksInput = true;
        card = AddChild(new Panel("accountPickerCard")
        {
            Background = Theme.Surface,
            CornerRadius = Theme.RadiusLarge,
            BorderColor = Theme.Border,
            BorderWidth = 1,
            HasShadow = true,
            ShadowBlur = 32,
            ShadowOffsetY = 12,
            ClipChildren = true,
        });
        var listHeight = users.Count == 0 ? EmptyListHeight : users.Count * AccountPickerRow.Height;
        card.Center(CardWidth, HeaderHeight + listHeight + FooterHeight);
        BuildHeader();
        if (users.Count == 0)
        {
            card.AddChild(new Label("No test users in the sandbox settings", "noUsers")
            {
                Align = TextAlign.Center,
                VerticalAlign = VerticalAlign.Middle,
                Color = Theme.TextMuted,
                FontSize = Theme.FontSmall,
            }).Row(HeaderHeight, EmptyListHeight, Theme.SpaceL);
        }
        for (var i = 0; i < users.Count; i++)
        {
            var row = card.AddChild(new AccountPickerRow(users[i], i));
            row.Row(HeaderHeight + i * AccountPickerRow.Height, AccountPickerRow.Height);
            row.Clicked += () => Choose(row.User);
            row.Hovered += r => SetActive(rows.IndexOf(r));
            rows.Add(row);
        }
        if (rows.Count > 0) rows[0].IsActive = true;
        var cancel = card.AddChild(new Button("Cancel", ButtonStyle.Secondary, "cancel"));
        cancel.Row(-Theme.SpaceL, Theme.ButtonHeight, Theme.SpaceL);
        cancel.Clicked += Cancel;
    }

    public AccountPickerLook Look => look;

    public IReadOnlyList<SandboxTestUser> Users => rows.Select(r => r.User).ToArray();

    /// <summary>The index of the row Enter would choose, or -1 when there are no users.</summary>
    public int ActiveIndex => rows.Count == 0 ? -1 : activeRow;

    /// <summary>The card's place in canvas units.</summary>
    public SKRect CardBounds => card.Bounds;

    public override bool Focusable => true;

    public event Action<SandboxTestUser>? Chosen;

    public event Action? Cancelled;

    /// <summary>Adds a sheet to the top of the host's scene and gives it the keyboard.</summary>
    public static AccountPickerSheet Show(GameHost host, AccountPickerLook look, IReadOnlyList<SandboxTestUser> users)
    {
        ArgumentNullException.ThrowIfNull(host);
        var sheet = host.Scene.Add(new AccountPickerSheet(look, users));
        host.UiInput.Focus(sheet);
        return sheet;
    }

    /// <summary>The bounds of a user's row in canvas units.</summary>
    public SKRect RowBounds(int index) => rows[index].Bounds;

    public void Choose(SandboxTestUser user)
    {
        if (answered) return;
        answered = true;
        Destroy();
        Chosen?.Invoke(user);
    }

    public void Cancel()
    {
        if (answered) return;
        answered = true;
        Destroy();
        Cancelled?.Invoke();
    }

    protected override void Start()
    {
        base.Start();
        Host?.UiInput.Focus(this);
    }

    protected override void Update()
    {
        base.Update();
        // A press on the card's empty parts must not take the keyboard away while it is open.
        if (!answered && Host is not null && !ReferenceEquals(Host.UiInput.Focused, this)) Host.UiInput.Focus(this);
    }

    protected override void OnDestroy()
    {
        // Taken away without an answer (the scene was cleared): the vendor reports a cancellation.
        if (!answered)
        {
            answered = true;
            Cancelled?.Invoke();
        }
        base.OnDestroy();
    }

    protected override void OnDraw(SKCanvas canvas, SKRect bounds)
    {
        using var scrim = new SKPaint { Color = Theme.Scrim };
        canvas.DrawRect(bounds, scrim);
    }

    protected override void OnClick(SKPoint point)
    {
        if (!card.Bounds.Contains(point)) Cancel();
    }

    protected override bool OnWheel(SKPoint point, float dx, float dy) => true;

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
            case Key.Escape:
                Host?.Input.TakeEscapePress();
                Cancel();
                break;
        }
    }

    private void BuildHeader()
    {
        var mark = card.AddChild(new BrandMark(look));
        mark.SetFrame(Theme.SpaceXL, Theme.SpaceXL, MarkSize, MarkSize);
        var badge = card.AddChild(new Label("SANDBOX", "sandboxBadge")
        {
            FontSize = Theme.FontCaption,
            Weight = FontWeight.Bold,
            Color = Theme.Warning,
            Align = TextAlign.Right,
            VerticalAlign = VerticalAlign.Middle,
            Wrap = false,
        });
        badge.Row(Theme.SpaceXL, MarkSize, Theme.SpaceXL);
        card.AddChild(new Label(look.Title, "title")
        {
            FontSize = Theme.FontTitle,
            Weight = FontWeight.Bold,
            Color = Theme.TextPrimary,
            Wrap = false,
            Ellipsis = true,
        }).Row(Theme.SpaceXL + MarkSize + Theme.SpaceM, 28, Theme.SpaceXL);
        card.AddChild(new Label(look.Subtitle, "subtitle")
        {
            FontSize = Theme.FontSmall,
            Color = Theme.TextSecondary,
            Wrap = false,
            Ellipsis = true,
        }).Row(Theme.SpaceXL + MarkSize + Theme.SpaceM + 30, 20, Theme.SpaceXL);
        card.AddChild(new Panel("divider") { Background = Theme.Border }).Row(HeaderHeight - Theme.SpaceS, 1, Theme.SpaceXL);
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
