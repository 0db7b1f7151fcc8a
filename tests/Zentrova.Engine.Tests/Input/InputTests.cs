/*
 * Checks what game code sees frame by frame when input arrives through a scripted headless
 * backend. Each test queues events on the backend and then calls Update, which turns them into the
 * state that the asserts read. The number of Update calls therefore matters: down, up and typed
 * text last one frame, while a held key or touch carries on. The tests also cover deferred events,
 * touches standing in for the mouse, and sensors that must be switched on.
 */
using System.Numerics;
using Zentrova.Engine.Input;
using InputState = Zentrova.Engine.Input.Input;

namespace Zentrova.Engine.Tests.Input;

public class InputTests
{
    /// <summary>
    /// Hands out the backend next to the state that reads it, so a test can feed the very instance
    /// being polled. A new pair per test keeps held keys and touches from leaking between tests.
    /// </summary>
    private static (InputState Input, HeadlessInputBackend Backend) Make()
    {
        var backend = new HeadlessInputBackend();
        return (new InputState(backend), backend);
    }

    [Fact]
    public void A_press_and_release_in_one_frame_reach_the_app_on_two_frames()
    {
        var (input, backend) = Make();
        backend.PressMouse(new Vector2(10, 20));
        backend.ReleaseMouse();
        backend.TapKey(KeyCode.Escape);

        // Press and release both wait in the queue here. Applying both in one Update would leave
        // the button up and hide the click from code polling GetMouseButton, so the release is
        // held for the next frame.
        input.Update();
        Assert.True(input.GetMouseButtonDown(0));
        Assert.True(input.GetMouseButton(0));
        Assert.False(input.GetMouseButtonUp(0));
        Assert.False(input.BackPressed); // later events keep their order behind the deferred release
        Assert.Equal(new Vector2(10, 20), input.MousePosition);

        input.Update();
        Assert.False(input.GetMouseButtonDown(0));
        Assert.False(input.GetMouseButton(0));
        Assert.True(input.GetMouseButtonUp(0));
        Assert.True(input.BackPressed);

        // The Escape tap is itself a press and a release, so it is spread too: BackPressed on the
        // second frame, GetKeyUp on the third.
        input.Update();
        Assert.False(input.GetMouseButtonUp(0));
        Assert.True(input.GetKeyUp(KeyCode.Escape));
    }

    [Fact]
    public void Touch_phases_and_the_primary_touch_acting_as_the_mouse()
    {
        var (input, backend) = Make();
        backend.TouchDown(3, new Vector2(100, 100));
        backend.TouchDown(7, new Vector2(300, 100));
        input.Update();
        Assert.Equal(2, input.TouchCount);
        Assert.All(input.Touches, t => Assert.Equal(TouchPhase.Began, t.Phase));
        Assert.True(input.GetMouseButtonDown(0));

        backend.TouchMove(3, new Vector2(90, 140));
        input.Update();
        Assert.Equal(TouchPhase.Moved, input.GetTouch(0).Phase);
        // The delta is new minus previous position: (90, 140) - (100, 100) = (-10, 40). The axis
        // below reads -1 for the -10 pixels across.
        Assert.Equal(new Vector2(-10, 40), input.GetTouch(0).DeltaPosition);
        Assert.Equal(TouchPhase.Stationary, input.GetTouch(1).Phase);
        Assert.Equal(new Vector2(90, 140), input.MousePosition);
        Assert.Equal(new Vector2(-10, 40), input.PointerDelta);
        Assert.Equal(-1f, input.GetAxis("Mouse X"), 4);

        backend.TouchUp(3, new Vector2(90, 140));
        input.Update();
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).Phase);
        Assert.True(input.GetMouseButtonUp(0));
        // An ended touch stays listed for one frame. Once it is dropped, finger 7 slides from
        // index 1 to index 0, so a touch must be followed by FingerId and not by index.
        input.Update();
        Assert.Equal(1, input.TouchCount);
        Assert.Equal(7, input.GetTouch(0).FingerId);
        Assert.Throws<ArgumentOutOfRangeException>(() => input.GetTouch(1));
    }

    [Fact]
    public void Typed_text_carries_backspace_and_enter_from_the_keys()
    {
        var (input, backend) = Make();
        backend.Type("ñu\u0007");
        backend.PressKey(KeyCode.Backspace);
        backend.PressKey(KeyCode.Return);
        input.Update();
        Assert.Equal("ñu\b\n", input.InputString);
        input.Update();
        Assert.Equal("", input.InputString);
        Assert.True(input.GetKey(KeyCode.Return));
    }

    [Fact]
    public void Gyroscope_reads_rest_until_enabled_and_location_answers_a_start()
    {
        var (input, backend) = Make();
        backend.GyroscopeSupported = true;
        var q = Quaternion.CreateFromYawPitchRoll(0.3f, 0.1f, 0);
        backend.SetGyro(q, new Vector3(0, 1, 0));
        input.Update();
        Assert.True(input.Gyro.Supported);
        // The sample has already arrived, but Attitude hides it until Enabled is set; after that
        // it shows without another Update.
        Assert.Equal(Quaternion.Identity, input.Gyro.Attitude);
        input.Gyro.Enabled = true;
        Assert.Equal(q, input.Gyro.Attitude);

        input.Location.Start();
        input.Update();
        Assert.Equal(LocationStatus.Failed, input.Location.Status);

        backend.LocationEnabled = true;
        backend.LocationFix = (4.6, -74.1);
        // A failed start is not final: calling Start again once the backend allows location leads
        // to Running.
        input.Location.Start();
        input.Update();
        Assert.Equal(LocationStatus.Running, input.Location.Status);
        Assert.Equal(-74.1, input.Location.Longitude);
    }
}
