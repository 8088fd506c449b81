/*
 * Drives a text field through UiInput with key presses, typed text and taps, then checks its text,
 * caret, selection, events and displayed content. Most tests start from Focused, because keys and
 * text reach the field only while it has focus. Text input and key presses are separate calls:
 * TextInput adds characters, and KeyDown moves, deletes, copies or submits.
 */
using System.Numerics;
using Quorbel.Engine.Scene;
using Quorbel.Engine.Ui;

namespace Quorbel.Engine.Tests.Ui;

public class InputFieldTests
{
    private static (UiFixture F, InputField Field) Focused(string text = "")
    {
        var f = new UiFixture();
        f.Nick.Text = text;
        f.Driver.Click("if_nick");
        // The click puts the caret wherever it happens to land, so End gives each test a known
        // start after the last character.
        f.Input.KeyDown(UiKey.End);
        return (f, f.Nick);
    }

    [Fact]
    public void Typing_edits_at_the_caret_and_selection_is_replaced()
    {
        var (f, field) = Focused("abcd");
        var changes = new List<string>();
        field.ValueChanged += changes.Add;
        // Two steps left move the caret from 4 to 2, which places X between b and c.
        f.Input.KeyDown(UiKey.Left);
        f.Input.KeyDown(UiKey.Left);
        f.Input.TextInput("X");
        Assert.Equal("abXcd", field.Text);
        f.Input.KeyDown(UiKey.Backspace);
        // The first Backspace removes X and the second removes b, leaving the caret at 1. Delete
        // then takes the c after it.
        f.Input.KeyDown(UiKey.Backspace);
        Assert.Equal("acd", field.Text);
        Assert.Equal(1, field.CaretPosition);
        f.Input.KeyDown(UiKey.Delete);
        Assert.Equal("ad", field.Text);

        f.Input.KeyDown(UiKey.Home);
        f.Input.KeyDown(UiKey.Right, KeyModifiers.Shift);
        f.Input.KeyDown(UiKey.Right, KeyModifiers.Shift);
        Assert.Equal("ad", field.SelectedText);
        f.Input.TextInput("철수");
        Assert.Equal("철수", field.Text);
        // One event per edit. Caret moves raise none, and typing over a selection counts as one
        // change, not as a removal followed by an insertion.
        Assert.Equal(new[] { "abXcd", "abcd", "acd", "ad", "철수" }, changes);
        Assert.Equal("철수", field.TextComponent!.Content);
        Assert.False(field.PlaceholderComponent!.Active);
    }

    [Fact]
    public void Character_limit_counts_whole_characters_and_cuts_pastes()
    {
        var (f, field) = Focused();
        field.CharacterLimit = 4;
        f.Input.TextInput("가");
        f.Input.TextInput("나다");
        // Three characters are already in, so only the first of these three fits and the rest is
        // dropped.
        f.Input.TextInput("라마바");
        Assert.Equal("가나다라", field.Text);
        f.Input.KeyDown(UiKey.Backspace);
        // The emoji is two UTF-16 units but fills just the one free place, which leaves no room
        // for x.
        f.Input.TextInput("👍x");
        Assert.Equal("가나다👍", field.Text);
        f.Input.KeyDown(UiKey.Backspace);
        Assert.Equal("가나다", field.Text); // the emoji goes as one
        f.Input.KeyDown(UiKey.A, KeyModifiers.Control);
        f.Input.KeyDown(UiKey.C, KeyModifiers.Control);
        // End drops the selection. Otherwise the paste would replace the three selected characters
        // instead of adding one up to the limit.
        f.Input.KeyDown(UiKey.End);
        f.Input.KeyDown(UiKey.V, KeyModifiers.Control);
        Assert.Equal("가나다가", field.Text);
    }

    [Fact]
    public void Passwords_keep_the_real_text_show_stars_and_never_copy()
    {
        var (f, field) = Focused();
        field.ContentType = InputContentType.Password;
        // A known clipboard value is needed to show that neither copy nor cut writes to it.
        f.Input.Clipboard.SetText("before");
        f.Input.TextInput("pa ss");
        Assert.Equal("pa ss", field.Text);
        Assert.Equal("*****", field.TextComponent!.Content);
        f.Input.KeyDown(UiKey.A, KeyModifiers.Control);
        f.Input.KeyDown(UiKey.C, KeyModifiers.Control);
        f.Input.KeyDown(UiKey.X, KeyModifiers.Control);
        Assert.Equal("before", f.Input.Clipboard.GetText());
        // Cut must not delete either, or the user would lose text that was never copied.
        Assert.Equal("pa ss", field.Text);
    }

    /// <summary>
    /// A minus sign survives only at the front of an integer, email drops spaces and tabs, and
    /// standard text drops line breaks and control characters but keeps tags.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.IntegerNumber, "-12a3-", "-123")]
    [InlineData(InputContentType.Email, "a b@c.d\t", "ab@c.d")]
    [InlineData(InputContentType.Standard, "a\nb\u0007<b>", "ab<b>")]
    public void Content_types_filter_what_is_typed(InputContentType type, string typed, string kept)
    {
        var (f, field) = Focused();
        field.ContentType = type;
        f.Input.TextInput(typed);
        Assert.Equal(kept, field.Text);
        Assert.Equal(kept, field.TextComponent!.Content); // shown as typed, tags included
    }

    [Fact]
    public void Enter_submits_clicking_elsewhere_ends_the_edit_and_the_caret_lands_where_clicked()
    {
        var f = new UiFixture();
        var field = f.Nick;
        var events = new List<string>();
        field.Submitted += t => events.Add("submit:" + t);
        field.EndEdit += t => events.Add("end:" + t);
        f.Driver.Type("if_nick", "abcdef");
        f.Input.KeyDown(UiKey.Enter);
        // Enter submits without giving up focus, so EndEdit comes only with the click on another
        // control.
        Assert.Same(field, f.Input.Focused);
        f.Driver.Click("btn_quick_play");
        Assert.Null(f.Input.Focused);
        Assert.Equal(new[] { "submit:abcdef", "end:abcdef" }, events);

        // Text starts at the field's left edge (x = -250); 40-unit font gives 22 units per letter.
        f.Tap(new Vector2(-250 + 22 * 2 + 5, -300));
        Assert.Same(field, f.Input.Focused);
        // The tap is 49 units into the text, and 49 / 22 is about 2.2, so the nearest gap is the
        // one after b.
        Assert.Equal(2, field.CaretPosition);
        Assert.True(field.CaretVisible);
        f.Input.Update(0.6f);
        Assert.False(field.CaretVisible);
        // Typing restarts the blink, so the caret shows at once after an edit.
        f.Input.TextInput("Z");
        Assert.True(field.CaretVisible);
        Assert.Equal("abZcdef", field.Text);
    }

    [Fact]
    public void Read_only_fields_refuse_edits()
    {
        var (f, field) = Focused("고정");
        // Set after focusing, so the refusal is tested on a field that does receive the input.
        field.ReadOnly = true;
        f.Input.TextInput("x");
        f.Input.KeyDown(UiKey.Backspace);
        Assert.Equal("고정", field.Text);
    }
}
