using Realm.Engine.UI;

namespace Realm.Engine.Tests.UI;

public class InputHistoryTests
{
    [Theory]
    // text, anchor, caret, clipboard, keys -> text, anchor, caret
    [InlineData("", 0, 0, "", "=abc C-Z", "", 0, 0)]
    // typing in a row is one step, over frames too
    [InlineData("", 0, 0, "", "=ab =cd C-Z", "", 0, 0)]
    [InlineData("", 0, 0, "", "=abc C-Z C-Y", "abc", 3, 3)]
    [InlineData("", 0, 0, "", "=abc C-Z CS-Z", "abc", 3, 3)]
    [InlineData("", 0, 0, "", "=ab C-Z C-Z C-Y C-Y", "ab", 2, 2)]
    // a move of the caret starts a new step
    [InlineData("", 0, 0, "", "=ab Left =x C-Z", "ab", 1, 1)]
    [InlineData("", 0, 0, "", "=ab Left =x C-Z C-Z", "", 0, 0)]
    // deleting in a row is one step, apart from the typing before it and after it
    [InlineData("", 0, 0, "", "=abc Backspace Backspace C-Z", "abc", 3, 3)]
    [InlineData("", 0, 0, "", "=abc Backspace Backspace C-Z C-Z", "", 0, 0)]
    [InlineData("", 0, 0, "", "=abc Backspace =x C-Z", "ab", 2, 2)]
    [InlineData("", 0, 0, "", "=abc Home Delete Delete C-Z", "abc", 0, 0)]
    [InlineData("hello world", 11, 11, "", "C-Backspace Backspace C-Z", "hello world", 11, 11)]
    // each paste and each cut is a step of its own
    [InlineData("", 0, 0, "XY", "=ab C-V C-Z", "ab", 2, 2)]
    [InlineData("", 0, 0, "XY", "=ab C-V C-V C-Z", "abXY", 4, 4)]
    [InlineData("", 0, 0, "XY", "=ab C-V =c C-Z", "abXY", 4, 4)]
    [InlineData("hello world", 0, 6, "", "C-X C-Z", "hello world", 0, 6)]
    [InlineData("hello world", 0, 6, "", "C-X C-Z C-Y", "world", 0, 0)]
    // typing over a selection comes back with the selection
    [InlineData("hello", 0, 5, "", "=x C-Z", "hello", 0, 5)]
    [InlineData("hello", 0, 5, "", "Backspace C-Z", "hello", 0, 5)]
    // a new edit drops what could be redone
    [InlineData("", 0, 0, "", "=ab C-Z =c C-Y", "c", 1, 1)]
    [InlineData("", 0, 0, "", "=ab C-Z C-Z =c C-Y", "c", 1, 1)]
    // nothing to undo or redo: nothing happens; a refused character is no step
    [InlineData("hello", 5, 5, "", "C-Z C-Y", "hello", 5, 5)]
    [InlineData("hello", 5, 5, "", "Delete C-Z", "hello", 5, 5)]
    public void Undo_and_redo_step_through_the_edits_grouped_by_kind(string text, int anchor, int caret, string clipboard,
        string keys, string after, int anchorAfter, int caretAfter)
    {
        using var f = new FieldBed();
        f.Start(text, anchor, caret);
        f.Clipboard.Text = clipboard;
        f.Play(keys);
        Assert.Equal(after, f.Field.Value);
        Assert.Equal((anchorAfter, caretAfter), (f.Field.SelectionAnchorPosition, f.Field.CaretPosition));
    }

    [Fact]
    public void Undo_in_a_multi_line_field_takes_back_the_line_break_with_the_typing()
    {
        using var f = new FieldBed(lines: InputLineType.MultiLine);
        f.Start("", 0, 0);
        f.Play("=ab Enter =cd");
        Assert.Equal("ab\ncd", f.Field.Value);
        f.Play("C-Z");
        Assert.Equal("", f.Field.Value);
    }

    [Fact]
    public void Listeners_hear_undo_and_redo()
    {
        using var f = new FieldBed();
        f.Start("", 0, 0);
        var heard = new List<(string, int)>();
        f.Field.OnValueChanged.AddListener(t => heard.Add((t, f.Field.CaretPosition)));
        f.Play("=ab C-Z C-Y");
        Assert.Equal([("a", 1), ("ab", 2), ("", 0), ("ab", 2)], heard);
    }

    [Theory]
    // how the text is changed from outside the edit
    [InlineData("value")]
    [InlineData("without notify")]
    [InlineData("escape")]
    public void Text_set_from_code_or_restored_by_escape_has_no_history(string how)
    {
        using var f = new FieldBed();
        f.Start("start", 5, 5);
        f.Play("=abc");
        Assert.True(f.Field.CanUndo);
        switch (how)
        {
            case "value": f.Field.Value = "set"; break;
            case "without notify": f.Field.SetTextWithoutNotify("set"); break;
            default:
                f.Play("Escape");
                f.Bed.Host.RunFor(1);
                f.Bed.Click(700, 360);
                break;
        }
        var kept = f.Field.Value;
        Assert.False(f.Field.CanUndo);
        f.Play("C-Z C-Y");
        Assert.Equal(kept, f.Field.Value);
    }

    [Fact]
    public void A_read_only_field_neither_undoes_nor_redoes()
    {
        using var f = new FieldBed();
        f.Start("", 0, 0);
        f.Play("=abc =d C-Z");
        Assert.True(f.Field.CanRedo);
        f.Field.ReadOnly = true;
        Assert.False(f.Field.CanUndo || f.Field.CanRedo);
        f.Play("C-Y C-Z");
        Assert.Equal("", f.Field.Value);
        f.Field.ReadOnly = false;
        f.Play("C-Y");
        Assert.Equal("abcd", f.Field.Value);
    }
}
