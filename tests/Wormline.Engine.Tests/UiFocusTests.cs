namespace Wormline.Engine.Tests;

public class UiFocusTests
{
    /// <summary>A pause-like card: a button on top, two switches side by side, a slider, a button at the bottom;
    /// beside it, outside the card, a HUD button the keys must not reach while the card is open.</summary>
    sealed class Card : IDisposable
    {
        public readonly UiFixture Ui = new();
        public readonly FocusScope Scope;
        public readonly Button Resume, Home, Hud;
        public readonly Toggle Left, Right;
        public readonly Slider Volume;
        public readonly List<string> Pressed = new();

        public Card()
        {
            Hud = NewButton("Hud", Ui.Root, 0, 560);
            var card = UiFixture.ImageAt("Card", Ui.Root, 600, 800);
            card.RaycastTarget = true;
            Scope = card.SceneObject.AddComponent<FocusScope>();
            Resume = NewButton("Resume", card.Transform, 0, 300);
            Left = NewToggle("Left", card.Transform, -150, 130);
            Right = NewToggle("Right", card.Transform, 150, 120); // a little off the row: still the same row
            Volume = UiFixture.ImageAt("Volume", card.Transform, 400, 50, 0, -50).SceneObject.AddComponent<Slider>();
            Volume.MaxValue = 10;
            Volume.WholeNumbers = true;
            Home = NewButton("Home", card.Transform, 0, -250);
            Scope.FirstSelected = Resume;
            Scope.BackButton = Resume;
        }

        public Button NewButton(string name, Transform parent, float x, float y)
        {
            var b = UiFixture.ImageAt(name, parent, 300, 100, x, y).SceneObject.AddComponent<Button>();
            b.OnClick.AddListener(() => Pressed.Add(name));
            return b;
        }

        static Toggle NewToggle(string name, Transform parent, float x, float y) =>
            UiFixture.ImageAt(name, parent, 120, 60, x, y).SceneObject.AddComponent<Toggle>();

        public UiFocus Focus => UiSystem.For(Ui.Host.World).Focus;
        public string? Focused => Focus.Focused?.SceneObject.Name;

        public void Tap(Key k, params Key[] with)
        {
            foreach (var m in with) Ui.Host.KeyDown(m);
            Ui.Host.KeyDown(k);
            Ui.Host.Step();
            Ui.Host.KeyUp(k);
            foreach (var m in with) Ui.Host.KeyUp(m);
            Ui.Host.Step();
        }

        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void TabWalksTheCardInReadingOrderAndShiftTabWalksBack()
    {
        using var c = new Card();
        c.Ui.Host.Step();
        Assert.Equal("Resume", c.Focused);
        Assert.Equal(new[] { "Resume", "Left", "Right", "Volume", "Home" }, c.Focus.Reachable.Select(s => s.SceneObject.Name));
        c.Tap(Key.Tab); // the first key shows the focus where it is
        Assert.True(c.Focus.Visible);
        Assert.Equal("Resume", c.Focused);
        var seen = new List<string?>();
        for (int i = 0; i < 5; i++) { c.Tap(Key.Tab); seen.Add(c.Focused); }
        Assert.Equal(new[] { "Left", "Right", "Volume", "Home", "Resume" }, seen);
        c.Tap(Key.Tab, Key.LeftShift);
        Assert.Equal("Home", c.Focused);
    }

    [Theory]
    // from, key, to: the nearest control that way, arrows and their gamepad and WASD twins alike
    [InlineData("Resume", Key.Down, "Left")]
    [InlineData("Left", Key.Right, "Right")]
    [InlineData("Right", Key.GamepadLeft, "Left")]
    [InlineData("Right", Key.S, "Volume")]
    [InlineData("Volume", Key.GamepadDown, "Home")]
    [InlineData("Home", Key.Up, "Volume")]
    [InlineData("Resume", Key.Up, "Resume")] // nothing above: the focus stays
    [InlineData("Home", Key.Down, "Home")]
    public void ArrowsMoveToTheNearestControlThatWay(string from, Key key, string to)
    {
        using var c = new Card();
        c.Ui.Host.Step();
        Assert.True(c.Focus.Focus(c.Focus.Reachable.First(s => s.SceneObject.Name == from)));
        c.Tap(Key.Tab); // the first key only shows the ring
        Assert.Equal(from, c.Focused);
        c.Tap(key);
        Assert.Equal(to, c.Focused);
    }

    [Fact]
    public void ASliderTakesTheArrowsAlongItAndAHeldArrowRepeats()
    {
        using var c = new Card();
        c.Ui.Host.Step();
        c.Focus.Focus(c.Volume);
        c.Tap(Key.Right); // shows the ring only
        Assert.Equal(0f, c.Volume.Value);
        c.Tap(Key.Right);
        c.Tap(Key.D);
        Assert.Equal(2f, c.Volume.Value);
        c.Tap(Key.Left);
        Assert.Equal(1f, c.Volume.Value);
        Assert.Equal("Volume", c.Focused);

        // Held for one real second at 60 frames a second: the press, then a step every interval after the delay.
        c.Ui.Host.KeyDown(Key.Right);
        c.Ui.Host.Step(60);
        c.Ui.Host.KeyUp(Key.Right);
        c.Ui.Host.Step();
        int expected = 1 + 1 + 1 + (int)((1f - UiFocus.RepeatDelay) / UiFocus.RepeatInterval);
        Assert.InRange(c.Volume.Value, expected - 1, expected);
        Assert.Equal("Volume", c.Focused);
        c.Tap(Key.Down);
        Assert.Equal("Home", c.Focused);
    }

    [Fact]
    public void SubmitPressesAndFlipsAndBackPressesTheScopesBackButton()
    {
        using var c = new Card();
        var clicked = new List<string>();
        UiSystem.For(c.Ui.Host.World).Clicked += o => clicked.Add(o.Name);
        c.Ui.Host.Step();
        c.Tap(Key.Enter);
        Assert.Equal(new[] { "Resume" }, c.Pressed);
        c.Tap(Key.Down);
        c.Tap(Key.GamepadA);
        Assert.True(c.Left.IsOn);
        c.Tap(Key.Space);
        Assert.False(c.Left.IsOn);
        c.Tap(Key.Enter, Key.LeftAlt); // the window's fullscreen switch, not a press
        Assert.False(c.Left.IsOn);
        c.Tap(Key.GamepadB);
        c.Tap(Key.Escape);
        Assert.Equal(new[] { "Resume", "Resume", "Resume" }, c.Pressed);
        Assert.Equal(new[] { "Resume", "Left", "Left", "Resume", "Resume" }, clicked); // interface sounds hear keys too

        // A scope without a back button leaves Escape to whoever else wants it.
        c.Scope.BackButton = null;
        c.Ui.Host.KeyDown(Key.Escape);
        c.Ui.Host.Step();
        Assert.False(c.Focus.HandledThisFrame);
    }

    [Fact]
    public void OnlyTheTopCardsUncoveredControlsAreReachableAndClosingACardGivesTheFocusBack()
    {
        using var c = new Card();
        c.Ui.Host.Step();
        Assert.DoesNotContain(c.Hud, c.Focus.Reachable);

        // A control added to an open card is reachable at once, with nothing registered.
        var extra = c.NewButton("Extra", c.Scope.Transform, 0, -370);
        c.Ui.Host.Step();
        Assert.Equal(extra, c.Focus.Reachable[^1]);

        // A panel laid over the bottom half hides what it covers from the keys as from the pointer.
        var cover = UiFixture.ImageAt("Cover", c.Scope.Transform, 600, 300, 0, -300);
        c.Ui.Host.Step();
        Assert.DoesNotContain(c.Home, c.Focus.Reachable);
        Assert.DoesNotContain(extra, c.Focus.Reachable);
        cover.SceneObject.SetActive(false);

        // An options card opened from the Right switch: it takes the keys; closed, the focus is back on the switch.
        c.Focus.Focus(c.Right);
        var options = UiFixture.ImageAt("Options", c.Scope.Transform, 500, 400);
        var inner = options.SceneObject.AddComponent<FocusScope>();
        var done = c.NewButton("Done", options.Transform, 0, -100);
        c.Ui.Host.Step();
        Assert.Equal(inner, c.Focus.Scope);
        Assert.Equal(new[] { done }, c.Focus.Reachable);
        options.SceneObject.SetActive(false);
        c.Ui.Host.Step();
        Assert.Equal(c.Scope, c.Focus.Scope);
        Assert.Equal("Right", c.Focused);

        // Closed and opened again, the card starts from its first control.
        c.Scope.SceneObject.SetActive(false);
        c.Ui.Host.Step();
        Assert.Null(c.Focus.Focused);
        c.Scope.SceneObject.SetActive(true);
        c.Ui.Host.Step();
        Assert.Equal("Resume", c.Focused);

        // A card that does not take input yet (fading in) takes no keys either.
        var group = c.Scope.SceneObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        c.Tap(Key.Enter);
        Assert.Null(c.Focus.Scope);
        Assert.Empty(c.Pressed);
    }

    [Fact]
    public void TheRingFollowsTheFocusFromTheFirstKeyUntilThePointerGoesDown()
    {
        using var c = new Card();
        c.Ui.Host.Step();
        Assert.DoesNotContain(c.Ui.Draw(), i => i.Kind == UiDrawKind.FocusRing);
        c.Tap(Key.Tab);
        c.Tap(Key.Tab);
        var ring = Assert.Single(c.Ui.Draw(), i => i.Kind == UiDrawKind.FocusRing);
        var face = ((RectTransform)c.Left.Transform).ScreenQuad.Rect;
        Assert.True(ring.Rect.X < face.X && ring.Rect.XMax > face.XMax && ring.Rect.Y < face.Y && ring.Rect.YMax > face.YMax);
        // Drawn over the focused control and everything before it.
        Assert.True(c.Ui.Items.FindIndex(i => i.Kind == UiDrawKind.FocusRing) > c.Ui.Items.FindIndex(i => i.Source == c.Left.TargetGraphic));

        // A click on the Home button moves the focus there and hides the ring.
        var home = ((RectTransform)c.Home.Transform).ScreenQuad.Rect.Center;
        c.Ui.Click(home.X, home.Y);
        Assert.Equal("Home", c.Focused);
        Assert.False(c.Focus.Visible);
        Assert.DoesNotContain(c.Ui.Draw(), i => i.Kind == UiDrawKind.FocusRing);
    }
}
