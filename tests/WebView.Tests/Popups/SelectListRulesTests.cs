/*
 * Checks the rules behind the select list by direct calls, with no host or scene. The tests follow
 * the way of a list: SelectListMessage turns JSON into items, SelectListLayout finds a place for
 * them, SelectListRequest accepts one choice and SelectScript writes the answer as script text.
 * They share only constants, so they can run in any order.
 */
using SkiaSharp;
using WebView.Popups;

namespace WebView.Tests.Popups;

public class SelectListRulesTests
{
    /// <summary>
    /// A message must carry this value in v to be accepted. The JSON texts below spell it out, so a
    /// change here has to be made there too.
    /// </summary>
    private const string Secret = "s3cret";

    private static readonly SKRect View = SKRect.Create(0, 0, 540, 960);

    /// <summary>
    /// The select is 40 high and the gap is 4. Room below: 100 + 40 + 4 = 144. At 880 only 40
    /// pixels are left under the select, so the list ends at 876 and, being 300 high, starts at
    /// 576. At 400 neither side holds 900; below 444 there are 516 pixels and above only 396, so
    /// the list goes below and is shortened.
    /// </summary>
    public static TheoryData<string, float, float, float> Placements => new()
    {
        // anchor top, content height -> list top, list height
        { "room below", 100, 200, 144 },
        { "near the bottom: above", 880, 300, 880 - 4 - 300 },
        { "taller than the room on both sides: the bigger side, scrolled", 400, 900, 444 },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void The_list_goes_where_it_has_room(string why, float anchorTop, float contentHeight, float expectedTop)
    {
        var rect = SelectListLayout.Place(SKRect.Create(20, anchorTop, 200, 40), View, contentHeight, 0);

        // Assert.True is used for its message, which names the failing case.
        Assert.True(Math.Abs(rect.Top - expectedTop) < 0.5f, $"{why}: top {rect.Top}");
        Assert.True(rect.Bottom <= View.Bottom - SelectListLayout.Margin + 0.5f, why);
        Assert.True(rect.Top >= SelectListLayout.Margin - 0.5f, why);
        Assert.True(rect.Height <= SelectListLayout.MaxHeight + 0.5f, why);
    }

    [Fact]
    public void A_wide_list_is_kept_inside_the_view()
    {
        // Lined up with the select at 400, a list 400 wide would end at 800. It keeps its width
        // and moves left until its right edge is one margin short of 540.
        var rect = SelectListLayout.Place(SKRect.Create(400, 100, 120, 40), View, 200, 400);

        Assert.Equal(400, rect.Width, 0.5f);
        Assert.Equal(540 - SelectListLayout.Margin, rect.Right, 0.5f);
    }

    [Fact]
    public void A_message_from_the_script_becomes_rows_with_groups_and_disabled_options()
    {
        // The expected rows show how the keys are read: l is the label, i the option index, d
        // disabled, h a heading and g a row within a group.
        var json = "{\"v\":\"s3cret\",\"id\":7,\"x\":20,\"y\":100.5,\"w\":200,\"h\":40,\"selected\":2,\"items\":[" +
            "{\"l\":\"English\",\"i\":0,\"d\":false},{\"h\":1,\"l\":\"More\",\"d\":true},{\"l\":\"Deutsch\",\"i\":1,\"d\":true,\"g\":1}]}";

        Assert.True(SelectListMessage.TryParse(json, Secret, out var message, out var error), error);

        Assert.Equal(7, message!.Id);
        Assert.Equal(SKRect.Create(20, 100.5f, 200, 40), message.Bounds);
        // The index is handed on as sent, here 2 while the items hold only options 0 and 1, so
        // code that uses it cannot assume such an option exists.
        Assert.Equal(2, message.SelectedIndex);
        Assert.Equal(
            [SelectListItem.Option(0, "English"), SelectListItem.Group("More", true), SelectListItem.Option(1, "Deutsch", true, true)],
            message.Items);
    }

    /// <summary>
    /// The second value only has to occur in the error text. A missing v gets the same reason as a
    /// wrong one, and so does JSON that is not an object. An id in quotes, an x beyond the float
    /// range and a negative width are refused as well.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "", "empty" },
        { "not json", "not JSON" },
        { "[1,2]", "does not come from the shell's own script" },
        { "{\"v\":\"guess\",\"id\":1,\"x\":0,\"y\":0,\"w\":1,\"h\":1,\"items\":[]}", "does not come from the shell's own script" },
        { "{\"id\":1,\"x\":0,\"y\":0,\"w\":1,\"h\":1,\"items\":[]}", "does not come from the shell's own script" },
        { "{\"v\":\"s3cret\",\"id\":\"1\",\"x\":0,\"y\":0,\"w\":1,\"h\":1,\"items\":[]}", "no valid id" },
        { "{\"v\":\"s3cret\",\"id\":1,\"x\":1e300,\"y\":0,\"w\":1,\"h\":1,\"items\":[]}", "no valid id or place" },
        { "{\"v\":\"s3cret\",\"id\":1,\"x\":0,\"y\":0,\"w\":-5,\"h\":1,\"items\":[]}", "no valid id or place" },
        { "{\"v\":\"s3cret\",\"id\":1,\"x\":0,\"y\":0,\"w\":1,\"h\":1,\"items\":{}}", "no options" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_forged_or_broken_message_is_refused_with_a_reason(string json, string reason)
    {
        Assert.False(SelectListMessage.TryParse(json, Secret, out var message, out var error));
        Assert.Null(message);
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_huge_list_is_cut_and_so_are_long_labels()
    {
        var items = string.Join(',', Enumerable.Range(0, SelectListMessage.MaxItems + 50).Select(i => $"{{\"l\":\"{new string('x', i == 0 ? 5000 : 3)}\",\"i\":{i}}}"));
        // The bare 5 and the item with index -1 are not valid rows; coming after the surplus rows,
        // they must not cause the whole message to be refused.
        var json = $"{{\"v\":\"s3cret\",\"id\":1,\"x\":0,\"y\":0,\"w\":1,\"h\":1,\"items\":[{items},5,{{\"i\":-1}}]}}";

        Assert.True(SelectListMessage.TryParse(json, Secret, out var message, out _));

        Assert.Equal(SelectListMessage.MaxItems, message!.Items.Count);
        // A shortened label ends up one character longer than MaxLabelChars, which matters to code
        // that reserves room for it.
        Assert.Equal(SelectListMessage.MaxLabelChars + 1, message.Items[0].Label.Length);
        Assert.False(SelectListMessage.TryParse(new string(' ', SelectListMessage.MaxPayloadChars + 1), Secret, out _, out _));
    }

    [Fact]
    public void A_request_answers_once_and_only_with_an_option_that_can_be_chosen()
    {
        var answers = new List<int?>();
        var request = new SelectListRequest(SKRect.Empty,
            [SelectListItem.Option(0, "a"), SelectListItem.Group("g"), SelectListItem.Option(1, "b", disabled: true)], 0, answers.Add);

        // Choose takes an option index, not a row: 1 is the disabled "b", and -1 and 9 match
        // nothing. A refused choice leaves the request open, so Choose(0) can still succeed.
        Assert.False(request.Choose(1));
        Assert.False(request.Choose(-1));
        Assert.False(request.Choose(9));
        Assert.True(request.Choose(0));
        // Once answered, the request turns down both a cancel and a repeated choice, and the
        // callback is not called again.
        Assert.False(request.Cancel());
        Assert.False(request.Choose(0));

        Assert.Equal([(int?)0], answers);
    }

    [Fact]
    public void The_answer_script_names_the_list_and_the_option()
    {
        // The typeof test makes the script do nothing on a page that no longer has the function.
        // The arguments are the list's id and the option, with -1 for no choice.
        Assert.Equal("(() => { const f = globalThis[\"__a\"]; if (typeof f === 'function') f(4, 2); })()", SelectScript.Answer("__a", 4, 2));
        Assert.EndsWith("f(4, -1); })()", SelectScript.Answer("__a", 4, null), StringComparison.Ordinal);
    }
}
