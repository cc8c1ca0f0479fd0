/*
 * Checks the UI controls for what they accept, what they show and which change events they raise.
 * Tests of plain values create a control on a bare object and set its properties directly; the
 * slider drag and the layout need real rectangles, so they build a canvas through UITestScene and
 * run a frame before reading results. Where events matter, a listener adds to a list, and that
 * list is compared whole, so a missing, extra or misordered event fails the test. Listeners are
 * often attached after the setup, which keeps the setup's own changes out of the list.
 */
using System.Numerics;
using PuzzleBattle.Engine.Input;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Engine.Tests.UI;

public class ControlTests
{
    [Theory]
    [InlineData(1234567L, "#,0", "1,234,567")]
    [InlineData(0L, null, "0")]
    public void ALabelShowsANumberInItsFormatAndATextSetLaterReplacesIt(long value, string? format, string shown)
    {
        using var host = TestHosts.Create();
        var label = new SceneObject("Score").AddComponent<Label>();
        // A first number that differs from both rows' values, so a label that kept its old text
        // would show 5 instead.
        label.SetNumber(5, format);
        label.SetNumber(value, format);
        Assert.Equal(shown, label.Text);
        Assert.Contains(shown, label.ToString());
        label.Text = "x";
        Assert.Equal("x", label.Text);
    }

    /// <summary>
    /// Toggle a is on from the start. Pressing b turns a off before b reports on; pressing a, the
    /// one that is on, does nothing unless AllowSwitchOff is set, in which case the group is left
    /// with none on.
    /// </summary>
    [Theory]
    [InlineData(false, "b", "a:False b:True")]
    [InlineData(false, "a", "")]
    [InlineData(true, "a", "a:False")]
    public void AToggleGroupKeepsAtMostOneOn(bool allowSwitchOff, string press, string changes)
    {
        using var host = TestHosts.Create();
        var o = new SceneObject("group");
        var group = o.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = allowSwitchOff;
        var a = new SceneObject("a").AddComponent<Toggle>();
        var b = new SceneObject("b").AddComponent<Toggle>();
        a.IsOn = true;
        a.Group = group;
        b.Group = group;
        var seen = new List<string>();
        // Attached after IsOn and Group are set, so only the changes caused by the press are
        // recorded.
        a.OnValueChanged.AddListener(v => seen.Add($"a:{v}"));
        b.OnValueChanged.AddListener(v => seen.Add($"b:{v}"));

        (press == "a" ? a : b).Press();
        Assert.Equal(changes, string.Join(' ', seen));
        Assert.True(group.Toggles.Count(t => t.IsOn) <= 1);
    }

    /// <summary>
    /// In order: a value in range is kept, whole numbers round 3.7 to 4, 12 is held to the maximum,
    /// NaN becomes the minimum, and a range of no width gives its only value.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, false, 3.7f, 3.7f)]
    [InlineData(0f, 10f, true, 3.7f, 4f)]
    [InlineData(0f, 10f, false, 12f, 10f)]
    [InlineData(0f, 10f, false, float.NaN, 0f)]
    [InlineData(5f, 5f, false, 7f, 5f)]
    public void ASliderKeepsItsValueInRange(float min, float max, bool whole, float set, float expected)
    {
        using var host = TestHosts.Create();
        var slider = new SceneObject("s").AddComponent<Slider>();
        slider.MaxValue = max;
        slider.MinValue = min;
        slider.WholeNumbers = whole;
        slider.Value = set;
        Assert.Equal(expected, slider.Value, 4);
        // Matters most for the 5 to 5 row, where dividing the offset by the width would be 0 / 0;
        // NormalizedValue must still be a number from 0 to 1.
        Assert.InRange(slider.NormalizedValue, 0f, 1f);
    }

    [Fact]
    public void DraggingASliderSetsItsValueAlongItsRectangle()
    {
        Slider slider = null!;
        using var host = UITestScene.Create(scene =>
        {
            var o = UITestScene.Rect(UITestScene.Canvas(scene, "Main"), "slider", new Vector2(360f, 640f), new Vector2(400f, 40f));
            o.AddComponent<Image>();
            slider = o.AddComponent<Slider>();
            slider.MaxValue = 10f;
            slider.WholeNumbers = true;
        });
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        // The slider is 400 wide around x = 360, so it runs from 160 to 560. The press at 200 is
        // 40/400 of the way, giving 1; the first step at 330 gives 4.25, rounded to 4; the last at
        // 460 gives 7.5, rounded to 8. One frame handles the whole drag, yet each position raises
        // its own event.
        TouchInput.Drag(new Vector2(200f, 640f), new Vector2(460f, 640f), steps: 2);
        host.RunFrames(1);
        Assert.Equal(new[] { 1f, 4f, 8f }, values);
    }

    /// <summary>
    /// A limit of 0 means no limit. Alphanumeric drops the hyphen and the space. IntegerNumber
    /// takes a minus only at the front, so "-1a2-" becomes "-12". The \b acts as a backspace: it
    /// removes the w, and "pw\bx" ends as "px".
    /// </summary>
    [Theory]
    [InlineData(InputContentType.Standard, 0, "ab c!", "ab c!")]
    [InlineData(InputContentType.Standard, 3, "abcdef", "abc")]
    [InlineData(InputContentType.Alphanumeric, 0, "a-b 1", "ab1")]
    [InlineData(InputContentType.IntegerNumber, 0, "-1a2-", "-12")]
    [InlineData(InputContentType.Password, 0, "pw\bx", "px")]
    public void AnInputFieldTypesWhatItsTypeAndLimitAllow(InputContentType type, int limit, string typed, string expected)
    {
        using var host = TestHosts.Create();
        var o = new SceneObject("field");
        var field = o.AddComponent<InputField>();
        field.ContentType = type;
        field.CharacterLimit = limit;
        field.TextLabel = new SceneObject("label").AddComponent<Label>();
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);

        field.TypeText(typed);
        field.EndEdit();
        Assert.Equal(expected, field.Text);
        // One event for the whole edit, carrying the filtered text rather than what was typed.
        Assert.Equal(new[] { expected }, ended);
        // Only the label is masked, with one star per character; Text and the event keep the real
        // password.
        Assert.Equal(type == InputContentType.Password ? new string('*', expected.Length) : expected, field.TextLabel.Text);
    }

    [Fact]
    public void SettingAFieldsTextKeepsToTheLimitAndADisabledFieldTakesNoTyping()
    {
        using var host = TestHosts.Create();
        var field = new SceneObject("field").AddComponent<InputField>();
        field.CharacterLimit = 4;
        // The limit applies to text set from code too, which is cut to its first four characters.
        field.Text = "abcdefg";
        Assert.Equal("abcd", field.Text);
        field.Interactable = false;
        field.TypeText("x");
        Assert.Equal("abcd", field.Text);
    }

    [Fact]
    public void AVerticalLayoutStacksActiveChildrenInSiblingOrder()
    {
        SceneObject content = null!;
        using var host = UITestScene.Create(scene =>
        {
            content = UITestScene.Rect(UITestScene.Canvas(scene, "Main"), "content", new Vector2(360f, 640f), new Vector2(300f, 600f));
            var layout = content.AddComponent<VerticalLayoutGroup>();
            layout.Spacing = 10f;
            layout.Padding = new Padding(5f, 0f, 20f, 0f);
            foreach (var (name, height) in new[] { ("a", 100f), ("hidden", 50f), ("b", 60f) })
            {
                var row = new SceneObject(name, scene);
                row.SetParent(content, false);
                row.Rect.SizeDelta = new Vector2(200f, height);
                // The inactive row sits between a and b, so if the layout still counted it, b
                // would end up 60 lower: its height of 50 and one more spacing of 10.
                row.SetActive(name != "hidden");
            }
        });

        host.RunFrames(1);
        var top = content.GetScreenRect().Max.Y;
        var left = content.GetScreenRect().X;
        var a = content.FindChild("a")!.GetScreenRect();
        var b = content.FindChild("b")!.GetScreenRect();
        // Screen Y grows upwards, so a row's top is its Max.Y and its bottom is Y. Row a starts 20
        // below the content's top, its top padding, and is 100 high; after a spacing of 10, b
        // starts 130 below.
        Assert.Equal(top - 20f, a.Max.Y, 3);
        Assert.Equal(left + 5f, a.X, 3);
        Assert.Equal(a.Y - 10f, b.Max.Y, 3);

        // Sibling order decides the stacking, and the rows are placed again when the next frame
        // runs, so b then takes the top place.
        content.FindChild("b")!.SetAsFirstSibling();
        host.RunFrames(1);
        Assert.Equal(top - 20f, content.FindChild("b")!.GetScreenRect().Max.Y, 3);
    }

    [Fact]
    public void ADropdownChoosesOnlyListedOptionsAndShowsTheChoice()
    {
        using var host = TestHosts.Create();
        var dropdown = new SceneObject("bgm").AddComponent<Dropdown>();
        dropdown.CaptionText = new SceneObject("caption").AddComponent<Label>();
        var chosen = new List<int>();
        dropdown.OnValueChanged.AddListener(chosen.Add);
        dropdown.AddOptions(new[] { "bgm_title", "bgm_home", "bgm_battle" });
        Assert.Equal("bgm_title", dropdown.CaptionText.Text);

        Assert.True(dropdown.Choose(2));
        // With three options the valid indexes are 0 to 2. Choose reports a bad index by returning
        // false, and setting Value to 9 leaves the last option chosen without a second event.
        // Showing the first option when the list was filled raised none either.
        Assert.False(dropdown.Choose(3));
        dropdown.Value = 9;
        Assert.Equal(new[] { 2 }, chosen);
        Assert.Equal("bgm_battle", dropdown.CaptionText.Text);

        dropdown.ClearOptions();
        Assert.Null(dropdown.SelectedText);
        Assert.Equal(string.Empty, dropdown.CaptionText.Text);
    }
}
