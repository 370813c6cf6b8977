/*
 * Checks a text buffer on its own, with no host or widget. A table of cases sets a text and a
 * caret, does one edit and compares text and caret in a single string, because the caret is
 * written into the text as a bar. Two further tests insert into an empty buffer, one to check the
 * length limit and one to check how control characters are cleaned.
 */
using Engine.Text;

namespace Engine.Tests.UI;

public class TextEditBufferTests
{
    public enum Edit
    {
        Backspace,
        BackspaceWord,
        Delete,
        DeleteWord,
        Left,
        Right,
        WordLeft,
        WordRight,
    }

    // Text with the caret written as "|"; the result likewise.
    public static TheoryData<string, Edit, string> Edits => new()
    {
        { "abc|", Edit.Backspace, "ab|" },
        { "|abc", Edit.Backspace, "|abc" },
        { "a|bc", Edit.Delete, "a|c" },
        { "abc|", Edit.Delete, "abc|" },
        { "go\U0001F600|", Edit.Backspace, "go|" },
        { "go|\U0001F600", Edit.Right, "go\U0001F600|" },
        { "e\u0301|x", Edit.Left, "|e\u0301x" },
        { "free kick|", Edit.BackspaceWord, "free |" },
        { "free kick  |", Edit.BackspaceWord, "free |" },
        { "|free kick", Edit.DeleteWord, "| kick" },
        { "free kick|", Edit.WordLeft, "free |kick" },
        { "|free kick", Edit.WordRight, "free| kick" },
        { "mail@host.com|", Edit.WordLeft, "mail@host.|com" },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void Edits_move_and_delete_whole_characters_and_words(string before, Edit edit, string after)
    {
        var buffer = new TextEditBuffer();
        buffer.SetText(before.Replace("|", "", StringComparison.Ordinal));
        // The bar's index in the marked string equals the caret's index in the clean text: "a|bc"
        // gives the text "abc" and caret 1. A case needs exactly one bar, since IndexOf returns -1
        // without it.
        buffer.MoveTo(before.IndexOf('|', StringComparison.Ordinal));

        switch (edit)
        {
            case Edit.Backspace: buffer.Backspace(); break;
            case Edit.BackspaceWord: buffer.Backspace(byWord: true); break;
            case Edit.Delete: buffer.Delete(); break;
            case Edit.DeleteWord: buffer.Delete(byWord: true); break;
            // The second argument chooses word steps.
            case Edit.Left: buffer.MoveLeft(false, false); break;
            case Edit.Right: buffer.MoveRight(false, false); break;
            case Edit.WordLeft: buffer.MoveLeft(false, true); break;
            case Edit.WordRight: buffer.MoveRight(false, true); break;
        }

        Assert.Equal(after, buffer.Text.Insert(buffer.Caret, "|"));
    }

    [Fact]
    public void An_insert_at_the_limit_never_splits_a_surrogate_pair()
    {
        var buffer = new TextEditBuffer { MaxLength = 3 };
        // After "ab" one UTF-16 unit is left, but the emoji needs two, so it is dropped whole and
        // not cut in half.
        buffer.Insert("ab\U0001F600");

        Assert.Equal("ab", buffer.Text);
    }

    [Fact]
    public void Line_breaks_and_control_characters_do_not_enter_a_one_line_field()
    {
        var buffer = new TextEditBuffer();
        // The line break and the tab each become one space, while the bell character disappears
        // without leaving one.
        buffer.Insert("one\ntwo\tthree\u0007");

        Assert.Equal("one two three", buffer.Text);
    }
}
