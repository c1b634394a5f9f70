using Game.Testing;
using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Quorvel.Adapters.EngineXR;
using RL = Raylib_cs;

namespace Window.Tests;

/// <summary>
/// The real keyboard and mouse of the window, from the menu as the game starts: a new window size
/// does not turn the view, and what arrives from the display between two frames (a key tapped, a
/// button clicked) is seen as far as the window library reports it. Keys and buttons are sent as
/// the display's own input events, with the window shown while the test runs.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowInputTests : IDisposable
{
    private readonly WindowFixture w;

    private readonly IDisposable _folders;

    public WindowInputTests(WindowFixture fixture)
    {
        w = fixture;
        // the rooms keep what they could not send in folders of this test's own
        _folders = w.OwnFolders("window-input");
        DeviceSimulator.SwitchedOn = false;
        SceneManager.ClearRegistry();
        w.Test.World.Input.Source = w.Window.Input;
        w.Window.Input.UseRealMouse();
    }

    // Frames and waits as the other window tests count them; the keys and the mouse are the window's own here.
    private LearnerDriver? _clock;

    private LearnerDriver Clock => _clock ??= new LearnerDriver(new ScriptedInputSource(), () => w.Window.Frame(1f / 60f));

    private void Frames(int n) => Clock.Frames(n);

    private static int ActiveIndex => SceneManager.ActiveScene?.BuildIndex ?? -1;

    private void Until(Func<bool> condition, string what) => Clock.Until(condition, what);

    private static Transform View => SceneObject.FindFirstOfType<NonXRController>()!.playerCamera!.Transform;

    private static float DegreesBetween(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * MathEx.Rad2Deg;

    [Fact]
    public void A_new_window_size_leaves_the_view_where_the_learner_turned_it()
    {
        GameScenes.Start(w.Test.Host);
        Frames(10);
        using var display = new DisplayInput(w);
        Assert.Equal(CursorLockMode.Locked, Cursor.LockState);
        Vector3 forward = View.Forward;

        // down to the smallest window and back up, then to the tests' size again
        foreach (var (width, height) in new[] { (160, 90), (1280, 720), (WindowFixture.Width, WindowFixture.Height) })
        {
            w.Window.Resize(width, height);
            Frames(5);
            Assert.Equal((width, height), (w.Window.Width, w.Window.Height));
            float turned = DegreesBetween(forward, View.Forward);
            Assert.True(turned < 0.5f, $"at {width}x{height} the view turned by {turned:0.#} degrees (forward {View.Forward}, was {forward})");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Escape_in_the_table_room_brings_the_menu_back_also_when_tapped_between_two_frames(bool quick)
    {
        GameScenes.Start(w.Test.Host);
        Frames(10);
        SceneObject.Find("Menu Canvas/Start Table")!.GetComponent<Button>()!.OnClick.Invoke();
        Until(() => ActiveIndex == PlayRooms.TableRoomIndex, "the table room");
        Frames(10);
        using var display = new DisplayInput(w);

        // quick: down and up before the next frame reads the window's events; else frames between
        display.Key(DisplayInput.Escape, press: true);
        if (!quick) Frames(3);
        display.Key(DisplayInput.Escape, press: false);
        Until(() => ActiveIndex == MenuScene.BuildIndex, "the menu after Escape");
    }

    [Fact]
    public void A_click_within_one_frame_is_not_reported_by_the_window_library_as_the_readme_says()
    {
        // the headset rig leaves the cursor free, so the pointer points where the display puts it
        DeviceSimulator.SwitchedOn = true;
        try
        {
            GameScenes.Start(w.Test.Host);
            Frames(10);
            var button = SceneObject.Find("Settings Canvas/Game Version/version_throwing")!.GetComponent<Button>()!;
            int clicks = 0;
            button.OnClick.AddListener(() => clicks++);
            using var display = new DisplayInput(w);
            var centre = ScreenPointOf(button);

            // a click with frames between press and release is one click
            display.MovePointer(centre);
            Frames(3);
            display.Button(press: true);
            Frames(3);
            display.Button(press: false);
            Frames(3);
            Assert.Equal(1, clicks);

            // press and release before one frame: the window library reports the button neither
            // pressed nor released, so no click can be counted; when it does report them, count the
            // click in the desktop input and drop the line under the README's limits
            display.Button(press: true);
            display.Button(press: false);
            Frames(3);
            Assert.Equal(1, clicks);
        }
        finally
        {
            DeviceSimulator.SwitchedOn = false;
            XRRuntime.StopSimulation();
        }
    }

    // Where a canvas button's middle is on the window, in pixels from its top left corner.
    private static Vector2 ScreenPointOf(Button button)
    {
        var rect = (RectTransform)button.Transform;
        var world = rect.Position;
        var camera = Camera.Main!;
        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, Screen.Height - p.Y);
    }

    public void Dispose()
    {
        Cursor.LockState = CursorLockMode.None;
        Cursor.Visible = true;
        Frames(1);
        SceneManager.ClearRegistry();
        _folders.Dispose();
    }

    /// <summary>
    /// Input events made by the display server itself (its test extension), as a keyboard and a
    /// mouse on that display would send them. Shows the window while in use and hides it again.
    /// </summary>
    private sealed class DisplayInput : IDisposable
    {
        public const ulong Escape = 0xff1b;

        private readonly WindowFixture _w;
        private readonly IntPtr _display;

        public DisplayInput(WindowFixture w)
        {
            _w = w;
            _display = XOpenDisplay(null);
            if (_display == IntPtr.Zero) throw new InvalidOperationException($"Cannot open the display '{Environment.GetEnvironmentVariable("DISPLAY")}' for input events.");
            RL.Raylib.ClearWindowState(RL.ConfigFlags.HiddenWindow);
            for (int i = 0; i < 5; i++) w.Window.Frame(1f / 60f);
            // the pointer over the window's middle: keys go to the window under the pointer
            MovePointer(new Vector2(w.Window.Width / 2f, w.Window.Height / 2f));
            for (int i = 0; i < 3; i++) w.Window.Frame(1f / 60f);
        }

        /// <summary>Moves the pointer to a point of the window (pixels from its top left corner).</summary>
        public void MovePointer(Vector2 inWindow)
        {
            var at = RL.Raylib.GetWindowPosition();
            XTestFakeMotionEvent(_display, -1, (int)(at.X + inWindow.X), (int)(at.Y + inWindow.Y), 0);
            XSync(_display, false);
        }

        public void Key(ulong keysym, bool press)
        {
            XTestFakeKeyEvent(_display, XKeysymToKeycode(_display, keysym), press, 0);
            XSync(_display, false);
        }

        /// <summary>The left button.</summary>
        public void Button(bool press)
        {
            XTestFakeButtonEvent(_display, 1, press, 0);
            XSync(_display, false);
        }

        public void Dispose()
        {
            XCloseDisplay(_display);
            RL.Raylib.SetWindowState(RL.ConfigFlags.HiddenWindow);
            _w.Window.Frame(1f / 60f);
        }

        [DllImport("libX11.so.6")]
        private static extern IntPtr XOpenDisplay(string? name);

        [DllImport("libX11.so.6")]
        private static extern int XCloseDisplay(IntPtr display);

        [DllImport("libX11.so.6")]
        private static extern int XSync(IntPtr display, bool discard);

        [DllImport("libX11.so.6")]
        private static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);

        [DllImport("libXtst.so.6")]
        private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, bool isPress, ulong delay);

        [DllImport("libXtst.so.6")]
        private static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool isPress, ulong delay);

        [DllImport("libXtst.so.6")]
        private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
    }
}
