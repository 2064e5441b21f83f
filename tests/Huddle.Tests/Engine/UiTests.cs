/*
 * Drives the user interface through a main loop on a headless backend and checks what comes out:
 * button events, text entry, layout and the draw list. A test builds objects under a canvas, feeds
 * the world's input, runs a frame and then reads the result, so input has to be set before the
 * frame that should act on it. Screen supplies the loop and canvas, a new one for each test that
 * uses it, and Counts tallies a button's events. Controls are placed in reference pixels while the
 * pointer is given in window pixels, which in Screen are half as many.
 */
namespace Huddle.Tests.Engine;

public class UiTests
{
    // A board canvas (1920x1080 reference) in a window of half that size.
    private sealed class Screen
    {
        public readonly HeadlessBackend Backend = new(new Vector2(960, 540));
        public readonly MainLoop Loop;
        public readonly GameObject Canvas;
        public Screen()
        {
            Loop = new MainLoop(new World(), Backend);
            Canvas = Loop.World.CreateObject("Canvas");
            Canvas.Add(new Canvas { referenceResolution = new Vector2(1920, 1080) });
        }
        public InputState Input => Loop.World.Input;
        /// <summary>
        /// The position is the offset of the control's centre from the canvas centre, in reference
        /// pixels with y downwards. For example (600, 0) with size (200, 200) is centred on window
        /// pixel (780, 270) and covers 730..830 x 220..320. The image gives the control something
        /// to draw, and the caller adds the behaviour, such as a Button.
        /// </summary>
        public GameObject Control(string name, Vector2 position, Vector2 size)
        {
            var go = Loop.World.CreateObject(name, Canvas.transform);
            go.Add(new UiRect().At(new Vector2(0.5f, 0.5f), position, size));
            go.Add(new UiImage());
            return go;
        }
        /// <summary>
        /// Events raised by input reach the counters while this runs, so tests compare counts after
        /// it and not straight after setting the input.
        /// </summary>
        public void Frame() => Loop.RunFrame(1f / 60);
    }

    /// <summary>
    /// Tallies run up from construction and are never reset, so a later check in the same test
    /// includes the earlier clicks. Tests compare them as a tuple in the order clicks, presses,
    /// releases.
    /// </summary>
    private sealed class Counts
    {
        public int Clicks, Presses, Releases;
        public Counts(Button b) { b.onClick += () => Clicks++; b.onPress += () => Presses++; b.onRelease += () => Releases++; }
    }

    // The button covers reference pixels 760..1160 x 440..640, so window pixels 380..580 x 220..320.
    private static (Screen, Button, Counts) ButtonScreen()
    {
        var s = new Screen();
        var button = s.Control("Start", Vector2.Zero, new Vector2(400, 200)).Add(new Button().WithKey(Key.Space));
        var counts = new Counts(button);
        // A frame runs before any input so that the button has been laid out by the time the
        // pointer is tested against it.
        s.Frame();
        return (s, button, counts);
    }

    [Fact]
    public void PressAndReleaseOverTheButtonClicksOnce()
    {
        var (s, button, counts) = ButtonScreen();
        // Ten pixels inside the top left corner; the release below is ten pixels inside the bottom
        // right one, so a click needs both ends over the button but not at the same point.
        s.Input.Mouse(new Vector2(390, 230), true);
        s.Frame();
        Assert.True(button.IsPressed);
        Assert.Equal((0, 1, 0), (counts.Clicks, counts.Presses, counts.Releases));
        // Pressing a button also makes it the selected object.
        Assert.Same(button.gameObject, s.Loop.World.Ui.currentSelected);
        s.Input.Mouse(new Vector2(570, 310), true); // held while moving over it
        s.Frame();
        s.Input.Mouse(new Vector2(570, 310), false);
        s.Frame();
        // A further frame with no new input must not count the release or the click again.
        s.Frame();
        Assert.Equal((1, 1, 1), (counts.Clicks, counts.Presses, counts.Releases));
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void ATapThatFellBetweenTwoPollsStillClicks()
    {
        var (s, button, counts) = ButtonScreen();
        s.Input.Mouse(new Vector2(480, 270), false); // all the poll saw was the button up
        // The tap carries its own press and release, so the click does not depend on a poll having
        // seen the button down. The counts are read two frames later, so the test leaves open
        // which of the two brings the release.
        s.Input.Tap(new Vector2(480, 270));
        s.Frame();
        s.Input.Mouse(new Vector2(480, 270), false);
        s.Frame();
        Assert.Equal((1, 1, 1), (counts.Clicks, counts.Presses, counts.Releases));
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void ReleasedOutsideDoesNotClick()
    {
        var (s, _, counts) = ButtonScreen();
        s.Input.Mouse(new Vector2(480, 270), true);
        s.Frame();
        // Twenty pixels to the right of the button's edge at 580. The release event still comes
        // when the pointer is let go out here, which leaves the press paired, but there is no
        // click.
        s.Input.Mouse(new Vector2(600, 270), true);
        s.Frame();
        s.Input.Mouse(new Vector2(600, 270), false);
        s.Frame();
        Assert.Equal((0, 1, 1), (counts.Clicks, counts.Presses, counts.Releases));

        // Pressed outside and released over it is no click either.
        s.Input.Mouse(new Vector2(100, 100), true);
        s.Frame();
        s.Input.Mouse(new Vector2(480, 270), false);
        s.Frame();
        Assert.Equal((0, 1, 1), (counts.Clicks, counts.Presses, counts.Releases));
    }

    [Fact]
    public void ItsKeyWorksItLikeAPress()
    {
        var (s, _, counts) = ButtonScreen();
        s.Input.KeyDown(Key.Space);
        s.Frame();
        s.Frame(); // held: no repeat
        Assert.Equal((0, 1, 0), (counts.Clicks, counts.Presses, counts.Releases));
        // The click comes with the key's release, as it does for the pointer, and not with the
        // press.
        s.Input.KeyUp(Key.Space);
        s.Frame();
        Assert.Equal((1, 1, 1), (counts.Clicks, counts.Presses, counts.Releases));
    }

    [Fact]
    public void AButtonHeldFromTwoSourcesPressesOnceAndComesUpWithTheLast()
    {
        var s = new Screen();
        var button = s.Control("Left", Vector2.Zero, new Vector2(400, 200)).Add(new Button().WithKey(Key.Left, Key.A));
        var counts = new Counts(button);
        s.Frame();

        s.Input.KeyDown(Key.Left);
        s.Frame();
        s.Input.KeyDown(Key.A);
        // With this the button is held by two keys and the pointer at once. The press was counted
        // for the first of them, and the later ones add none.
        s.Input.Mouse(new Vector2(480, 270), true);
        s.Frame();
        Assert.Equal((0, 1, 0), (counts.Clicks, counts.Presses, counts.Releases));
        // Two of the three holders let go in one frame. The button stays down, without release or
        // click, because A is still held.
        s.Input.KeyUp(Key.Left);
        s.Input.Mouse(new Vector2(480, 270), false);
        s.Frame();
        Assert.True(button.IsPressed, "A still holds it");
        Assert.Equal((0, 1, 0), (counts.Clicks, counts.Presses, counts.Releases));
        s.Input.KeyUp(Key.A);
        s.Frame();
        Assert.False(button.IsPressed);
        Assert.Equal((1, 1, 1), (counts.Clicks, counts.Presses, counts.Releases));

        // Down and up within one frame is a whole click, not a press left hanging.
        s.Input.KeyDown(Key.A);
        s.Input.KeyUp(Key.A);
        s.Frame();
        // The totals go from one to two each: a press, a release and a click came out of a single
        // frame, although the key was already up when the frame ran.
        Assert.Equal((2, 2, 2), (counts.Clicks, counts.Presses, counts.Releases));
    }

    [Fact]
    public void AnOpenOverlayTakesTheKeysAndThePointerFromTheControlsUnderIt()
    {
        var s = new Screen();
        // Enter is bound here and on the button inside the panel, so the test shows which of the
        // two gets the key while the panel is open.
        var under = s.Control("Quit", Vector2.Zero, new Vector2(400, 200)).Add(new Button().WithKey(Key.Q, Key.Enter));
        var held = s.Control("Steer", new Vector2(600, 0), new Vector2(200, 200)).Add(new Button().WithKey(Key.Left));
        // As large as the whole canvas, so the pointer meets the panel wherever the controls
        // created before it lie.
        var overlay = s.Control("Panel", Vector2.Zero, new Vector2(1920, 1080));
        overlay.Add(new Overlay());
        var inside = s.Loop.World.CreateObject("Got it", overlay.transform);
        // Centred 400 reference pixels below the middle, which is window pixels 405..555 x
        // 445..495. The pointer press at (480, 270) misses it, so the one click counted for this
        // button can only come from Enter.
        inside.Add(new UiRect().At(new Vector2(0.5f, 0.5f), new Vector2(0, 400), new Vector2(300, 100)));
        var ok = inside.Add(new Button().WithKey(Key.Enter));
        var (underCounts, heldCounts, okCounts) = (new Counts(under), new Counts(held), new Counts(ok));
        // The panel starts closed, so that Left can go down on the control under it first.
        overlay.SetActive(false);
        s.Frame();
        s.Input.KeyDown(Key.Left); // held from before the overlay opens
        s.Frame();

        overlay.SetActive(true);
        s.Frame();
        Assert.False(s.Loop.World.Ui.KeysReach(under.gameObject));
        Assert.True(s.Loop.World.Ui.KeysReach(inside));
        // The covered button is now the selected object as well as bound to Enter, and still must
        // not get the key.
        s.Loop.World.Ui.currentSelected = under.gameObject;
        foreach (var key in new[] { Key.Q, Key.Enter })
        {
            s.Input.KeyDown(key);
            s.Frame();
            s.Input.KeyUp(key);
            s.Frame();
        }
        s.Input.Mouse(new Vector2(480, 270), true); // over the button under the panel
        s.Frame();
        s.Input.Mouse(new Vector2(480, 270), false);
        s.Frame();
        // The counts are read after this key goes up, so the test demands one release and no click
        // but leaves open whether the release comes on opening the panel or here.
        s.Input.KeyUp(Key.Left);
        s.Frame();

        Assert.Equal((0, 0, 0), (underCounts.Clicks, underCounts.Presses, underCounts.Releases));
        Assert.Equal((1, 1, 1), (okCounts.Clicks, okCounts.Presses, okCounts.Releases));
        // The held key comes up where it went down, without clicking under the panel.
        Assert.Equal((0, 1, 1), (heldCounts.Clicks, heldCounts.Presses, heldCounts.Releases));

        // Closing the panel gives the keys back: Q, which did nothing while it was open, now
        // clicks the button.
        overlay.SetActive(false);
        s.Frame();
        s.Input.KeyDown(Key.Q);
        s.Frame();
        s.Input.KeyUp(Key.Q);
        s.Frame();
        Assert.Equal(1, underCounts.Clicks);
        Assert.True(s.Loop.World.Ui.KeysReach(under.gameObject));
    }

    [Fact]
    public void ADisabledButtonIgnoresPointerKeyAndClick()
    {
        var (s, button, counts) = ButtonScreen();
        button.interactable = false;
        s.Input.Mouse(new Vector2(480, 270), true);
        s.Frame();
        s.Input.Mouse(new Vector2(480, 270), false);
        s.Frame();
        s.Input.KeyDown(Key.Space);
        s.Frame();
        s.Input.KeyUp(Key.Space);
        s.Frame();
        // Calling Click directly is refused too, so code that triggers a button this way is bound
        // by interactable just like pointer and keys.
        button.Click();
        Assert.Equal((0, 0, 0), (counts.Clicks, counts.Presses, counts.Releases));

        // Disabled while held down: the release comes, the click does not.
        button.interactable = true;
        s.Input.KeyDown(Key.Space);
        s.Frame();
        // interactable is looked at again on release. The press was already counted, so its
        // release must follow or listeners would be left thinking the button is down.
        button.interactable = false;
        s.Input.KeyUp(Key.Space);
        s.Frame();
        Assert.Equal((0, 1, 1), (counts.Clicks, counts.Presses, counts.Releases));
    }

    [Fact]
    public void CtrlASelectsTheWholeTextWhichTheNextKeyReplacesAndEnterSubmits()
    {
        var s = new Screen();
        var go = s.Control("Name", Vector2.Zero, new Vector2(600, 100));
        go.Add(new Label());
        var field = go.Add(new TextField { characterLimit = 20, text = "vm" });
        var submitted = new List<string>();
        field.onSubmit = submitted.Add;
        s.Frame();
        // The keys go down together and are held for one frame, which makes Ctrl and A a chord.
        // Their release is set after that frame, so it is first seen in the next one, along with
        // whatever the test does next.
        void Press(params Key[] keys)
        {
            foreach (var k in keys) s.Input.KeyDown(k);
            s.Frame();
            foreach (var k in keys) s.Input.KeyUp(k);
        }

        field.BeginEdit();
        Press(Key.LeftControl, Key.A);
        Assert.True(field.AllSelected);
        s.Input.Type("Bob");
        s.Frame();
        Assert.Equal("Bob", field.text); // not "vmBob"

        Press(Key.RightControl, Key.A);
        // With the whole text selected one Backspace empties the field; without a selection it
        // would take off a single character, as the test of the limit shows.
        Press(Key.Backspace);
        Assert.Equal("", field.text);
        s.Input.Type("Ann");
        s.Frame();
        Press(Key.LeftControl, Key.A);
        Press(Key.End); // moving the caret lets the selection go
        s.Input.Type("a");
        s.Frame();
        Assert.Equal("Anna", field.text);

        // Escape does not submit, yet it keeps what was typed: after editing begins again, Enter
        // submits the same "Anna".
        Press(Key.Escape);
        Assert.Empty(submitted);
        field.BeginEdit();
        Press(Key.Enter);
        Assert.Equal(["Anna"], submitted);
        Assert.False(field.IsEditing);
    }

    [Fact]
    public void ATextFieldIsCutAtItsLimit()
    {
        var s = new Screen();
        var go = s.Control("Name", Vector2.Zero, new Vector2(600, 100));
        go.Add(new Label());
        var field = go.Add(new TextField { characterLimit = 5 });
        var ended = new List<string>();
        field.onEndEdit = ended.Add;
        s.Frame();

        s.Input.Mouse(new Vector2(480, 270), true);
        s.Frame();
        s.Input.Mouse(new Vector2(480, 270), false);
        // Checked before a frame has run on the release, so editing starts with the press over the
        // field and needs no completed click.
        Assert.True(field.IsEditing);
        s.Input.Type("Hello world");
        s.Frame();
        Assert.Equal("Hello", field.text);
        s.Input.KeyDown(Key.Backspace);
        s.Frame();
        s.Input.KeyUp(Key.Backspace);
        // After Backspace the text is "Hell", which leaves room for one character of the five: the
        // "!" goes in and the "?" is dropped.
        s.Input.Type("!?");
        s.Frame();
        Assert.Equal("Hell!", field.text);
        s.Input.KeyDown(Key.Enter);
        s.Frame();
        Assert.Equal(new[] { "Hell!" }, ended);
        Assert.False(field.IsEditing);

        // Assigning the text cuts it at once, with no frame in between and no editing under way.
        field.text = "Bartholomew";
        Assert.Equal("Barth", field.text);
    }

    /// <summary>
    /// The limit of 3 counts UTF-16 units, of which the emoji takes two. In "ab😀" one unit is left,
    /// too few for the pair; in "a😀b" the pair just fits and the b is dropped. A typed newline is
    /// skipped without using up room, so c still fits, while assigned text keeps it as its third
    /// unit.
    /// </summary>
    [Theory]
    [InlineData("ab😀", "ab", "ab")]         // a pair that does not fit is left out whole
    [InlineData("a😀b", "a😀", "a😀")]
    [InlineData("ab\ncd", "abc", "ab\n")]   // control characters are not typed
    public void TheLimitNeverSplitsACharacter(string input, string typed, string set)
    {
        var field = new Screen().Control("Name", Vector2.Zero, new Vector2(600, 100)).Add(new TextField { characterLimit = 3 });
        field.Type(input);
        Assert.Equal(typed, field.text);
        field.text = input;
        Assert.Equal(set, field.text);
    }

    /// <summary>
    /// The scale is the smaller of the width and height ratios. In the first row it is 0.5: the
    /// offset (100, -50) moves the centre from (480, 270) to (530, 245), y growing downwards, and
    /// the 200 x 100 rectangle starts at (430, 195). In the third the ratios are 1 and 0.5, so 0.5
    /// is used and the canvas stays centred in the wide window.
    /// </summary>
    [Theory]
    // window, reference, anchored position and size in reference pixels -> rectangle in window pixels
    [InlineData(960, 540, 1920, 1080, 100, -50, 400, 200, 430, 195, 200, 100)]
    [InlineData(1920, 1080, 1920, 1080, 100, -50, 400, 200, 860, 390, 400, 200)]
    [InlineData(1920, 540, 1920, 1080, 0, 0, 400, 200, 860, 220, 200, 100)]   // wide window: height decides
    [InlineData(540, 960, 1080, 1920, 0, 300, 800, 200, 70, 580, 400, 100)]   // the controller's portrait screen
    public void LayoutScalesWithTheWindow(float sw, float sh, float rw, float rh, float x, float y, float w, float h,
        float ex, float ey, float ew, float eh)
    {
        var loop = new MainLoop(new World(), new HeadlessBackend(new Vector2(sw, sh)));
        var canvas = loop.World.CreateObject("Canvas");
        canvas.Add(new Canvas { referenceResolution = new Vector2(rw, rh) });
        var rect = loop.World.CreateObject("Panel", canvas.transform).Add(new UiRect().At(new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(w, h)));
        // The insets are left, top, right and bottom in reference pixels, so the width loses 10 +
        // 30 and the height 20 + 40, each times the scale. In the first row that gives (435, 205)
        // with size 180 x 70.
        var filler = loop.World.CreateObject("Inset", rect.gameObject.transform).Add(new UiRect().Fill(10, 20, 30, 40));
        loop.RunFrame(1f / 60);

        Assert.Equal(new ScreenRect(ex, ey, ew, eh), rect.Rect);
        float scale = MathF.Min(sw / rw, sh / rh);
        Assert.Equal(new ScreenRect(ex + 10 * scale, ey + 20 * scale, ew - 40 * scale, eh - 60 * scale), filler.Rect);
    }

    [Theory]
    [InlineData(TextAlign.Center)]
    [InlineData(TextAlign.End)]
    public void Each_line_of_a_centred_or_right_aligned_label_is_aligned_on_its_own(TextAlign align)
    {
        var s = new Screen();
        var rect = new UiRect().At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1200, 400));
        var go = s.Loop.World.CreateObject("Score", s.Canvas.transform);
        go.Add(rect);
        go.Add(new Label { text = "YOU SURVIVED\n47 SECONDS", fontSize = 100, horizontal = align });
        s.Frame();

        // A label aligned this way gives one text command per line, because each line has its own
        // starting point.
        var texts = s.Loop.DrawList.Commands.ToArray().Where(c => c.Kind == DrawKind.Text).ToArray();
        Assert.Equal(["YOU SURVIVED", "47 SECONDS"], texts.Select(t => t.Text));
        var measure = s.Loop.World.Text;
        foreach (var t in texts)
        {
            // Measured at the command's font size, which is already scaled to window pixels, and
            // not at the label's 100.
            float w = measure.Measure(t.Text!, t.FontSize).X;
            float expected = align == TextAlign.End ? rect.Rect.X + rect.Rect.Width - w : rect.Rect.X + (rect.Rect.Width - w) / 2;
            Assert.Equal(MathF.Round(expected), t.Center.X);
        }
        Assert.True(texts[1].Center.Y > texts[0].Center.Y, "the second line goes under the first");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Wrapped_text_too_tall_for_its_box_shrinks_until_it_fits_unless_told_not_to(bool shrink)
    {
        var s = new Screen();
        var rect = new UiRect().At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 200));
        var go = s.Loop.World.CreateObject("Rules", s.Canvas.transform);
        go.Add(rect);
        var label = go.Add(new Label
        {
            text = string.Join(" ", Enumerable.Repeat("paint the corner", 12)), fontSize = 40, wrap = true,
            horizontal = TextAlign.Start, vertical = TextAlign.Start, shrinkToFit = shrink,
        });
        s.Frame();

        // Single also states that a label aligned to the start puts its wrapped lines into one
        // command, unlike a centred one.
        var text = s.Loop.DrawList.Commands.ToArray().Single(c => c.Kind == DrawKind.Text);
        var extent = s.Loop.World.Text.Measure(text.Text!, text.FontSize);
        Assert.True(extent.X <= rect.Rect.Width + 0.5f);
        if (shrink)
        {
            Assert.True(extent.Y <= rect.Rect.Height, $"{extent.Y} tall in a box of {rect.Rect.Height}");
            // The scale is 0.5, so the label's size of 40 is 20 window pixels. Shrinking must have
            // happened, but the result has to stay above 12, so that text is not made smaller than
            // the box calls for.
            Assert.True(text.FontSize < 40 * rect.Scale && text.FontSize > 0.6f * 40 * rect.Scale, $"drawn at {text.FontSize}");
        }
        else Assert.Equal(40 * rect.Scale, text.FontSize);

        // Text that fits keeps its size.
        label.text = "paint the corner";
        // The size is worked out anew for the new text, so a label that was shrunk a moment ago
        // returns to 20 pixels.
        s.Frame();
        Assert.Equal(40 * rect.Scale, s.Loop.DrawList.Commands.ToArray().Single(c => c.Kind == DrawKind.Text).FontSize);
    }

    // The interface is laid out and collected again only after a change: each kind of change must
    // reach the very next frame's drawing and hit testing, and a still picture copied from the frame
    // before must land where a fresh drawing would.
    public static TheoryData<string> Changes => new() { "moved", "resized", "sibling hidden", "reparented", "switched off", "destroyed" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangeToTheTreeReachesTheNextFrame(string change)
    {
        var s = new Screen();
        var column = s.Loop.World.CreateObject("Column", s.Canvas.transform);
        column.Add(new UiRect().Fill());
        column.Add(new VerticalList { spacing = 0 });
        var first = s.Loop.World.CreateObject("First", column.transform);
        first.Add(new UiRect { sizeDelta = new Vector2(0, 100) });
        var second = s.Loop.World.CreateObject("Second", column.transform);
        second.Add(new UiRect { sizeDelta = new Vector2(0, 100) });
        var label = second.Add(new Label { text = "second" });
        var button = second.Add(new Button());
        var other = s.Loop.World.CreateObject("Other", s.Canvas.transform);
        other.Add(new UiRect().At(new Vector2(0, 1), new Vector2(100, -100), new Vector2(200, 200)));
        s.Frame();
        // Nothing changed since the frame before, so the change below arrives when the interface
        // has a kept layout that could wrongly be used again.
        s.Frame();
        // The cast to a nullable makes a missing text come out as null; without it FirstOrDefault
        // would give (0, 0), which looks like a real position.
        Vector2? TextAt() => s.Loop.DrawList.Commands.ToArray().Where(c => c.Text == "second").Select(c => (Vector2?)c.Center).FirstOrDefault();
        var before = TextAt();
        Assert.NotNull(before);

        // Each case moves or removes the text by another route. Growing the first item from 100 to
        // 300 pushes the second down 200 reference pixels, 100 in the window, and hiding the first
        // lets the second move up into its place.
        switch (change)
        {
            case "moved": column.Rect!.anchoredPosition += new Vector2(0, 50); break;
            case "resized": first.Rect!.sizeDelta = new Vector2(0, 300); break;
            case "sibling hidden": first.SetActive(false); break;
            case "reparented": second.transform.SetParent(other.transform); break;
            case "switched off": label.enabled = false; break;
            case "destroyed": second.Destroy(); break;
        }
        s.Frame();
        var after = TextAt();
        if (change is "switched off" or "destroyed") Assert.Null(after);
        else Assert.NotEqual(before, after);

        // Clicking where the text is now reaches the button there (none once it is gone).
        int clicks = 0;
        button.onClick += () => clicks++;
        var at = second.Rect!.Rect.Center;
        s.Input.Mouse(at, true);
        s.Frame();
        s.Input.Mouse(at, false);
        s.Frame();
        // Switching off the label removes the text only; the button on the same object stays
        // enabled, so a click there still counts.
        Assert.Equal(change == "destroyed" ? 0 : 1, clicks);
    }

    /// <summary>
    /// Counts its own drawings, which lets a test tell a fresh drawing from a copied one. It emits
    /// a strip with points of its own and a rectangle, so both kinds of command go through the
    /// copying.
    /// </summary>
    private sealed class Strokes : Picture
    {
        public int Drawn;
        public override void Draw(DrawList list, ScreenRect rect, Color tint)
        {
            Drawn++;
            var strip = list.LineStrip(3, 4, tint, tint, false);
            strip[0] = new Vector2(rect.X, rect.Y); strip[1] = rect.Center; strip[2] = new Vector2(rect.X + rect.Width, rect.Y);
            list.Rect(rect.Center, rect.Size / 2, tint);
        }
    }

    [Fact]
    public void AStillPictureIsCopiedAsItWasDrawnAndDrawnAgainWhenItChanges()
    {
        var s = new Screen();
        var picture = new Strokes();
        // A picture drawn before this one that goes, so the copy's points land elsewhere in the list.
        var grower = s.Control("Grower", new Vector2(-400, 0), new Vector2(100, 100));
        grower.GetComponent<UiImage>()!.picture = new Strokes();
        var image = s.Control("Picture", new Vector2(300, 0), new Vector2(200, 100)).GetComponent<UiImage>()!;
        image.picture = picture;
        image.color = Color.White;
        s.Frame();
        (DrawCommand Command, Vector2[] Points)[] Drawn() =>
            s.Loop.DrawList.Commands.ToArray().TakeLast(2).Select(c => (c, s.Loop.DrawList.PointsOf(c).ToArray())).ToArray();
        // Taken into arrays now, so that this frame can be compared with later ones. The picture
        // was created last, so its two commands are the last two in the list.
        var fresh = Drawn();
        Assert.Equal(1, picture.Drawn);

        // This changes the tree but neither the rectangle nor the colour of the picture under
        // test, so its count must stay at 1 over both frames.
        grower.SetActive(false);
        s.Frame();
        s.Frame();
        Assert.Equal(1, picture.Drawn);
        var copied = Drawn();
        Assert.Equal(fresh.Length, copied.Length);
        for (int i = 0; i < fresh.Length; i++)
        {
            Assert.Equal(fresh[i].Points, copied[i].Points);
            // Kind, centre and colour are compared rather than the whole command, since the place
            // of its points in the list may differ; the points themselves are checked above.
            Assert.Equal((fresh[i].Command.Kind, fresh[i].Command.Center, fresh[i].Command.Color), (copied[i].Command.Kind, copied[i].Command.Center, copied[i].Command.Color));
        }

        image.color = Color.FromBytes(0, 0, 0);
        s.Frame();
        Assert.Equal(2, picture.Drawn);
        Assert.All(Drawn(), d => Assert.Equal(Color.FromBytes(0, 0, 0), d.Command.Color));
        // A new place calls for a new drawing as well, because the picture is handed its rectangle
        // and works out its points from that.
        image.gameObject.Rect!.anchoredPosition = new Vector2(0, 200);
        s.Frame();
        Assert.Equal(3, picture.Drawn);
    }

    [Fact]
    public void EveryElementOfAnObjectIsDrawnInOrderAndASwitchedOffOneIsLeftOut()
    {
        var s = new Screen();
        var go = s.Control("Both", Vector2.Zero, new Vector2(400, 100));
        var label = go.Add(new Label { text = "over the image" });
        s.Frame();
        // The image was added before the label, so it is drawn first and the text ends up over it.
        Assert.Equal(new[] { DrawKind.Rect, DrawKind.Text }, s.Loop.DrawList.Commands.ToArray().Select(c => c.Kind));
        go.GetComponent<UiImage>()!.enabled = false;
        s.Frame();
        Assert.Equal(new[] { DrawKind.Text }, s.Loop.DrawList.Commands.ToArray().Select(c => c.Kind));
        label.enabled = false;
        s.Frame();
        // With both elements off nothing is left in the list, so neither the canvas nor the bare
        // object draws anything itself.
        Assert.Equal(0, s.Loop.DrawList.Count);
    }
}
