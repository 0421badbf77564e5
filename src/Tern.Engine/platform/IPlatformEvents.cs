using System.Numerics;

namespace Tern.Engine.Platform;

/// <summary>
/// What a backend reports while the engine polls it (<see cref="IPlatformBackend.PollEvents"/>).
/// Positions are window pixels with the origin at the top-left, as window systems give them; the
/// engine flips them to its bottom-left screen space.
/// </summary>
public interface IPlatformEvents
{
    void ScreenChanged(int width, int height, float dpi);
    void PointerMoved(Vector2 windowPosition);
    /// <summary>Button 0 is the primary (left) button and the single touch.</summary>
    void PointerButton(int button, bool down);
    /// <summary>Wheel or touchpad scrolling in notches: y &gt; 0 up, x &gt; 0 right (several calls a frame add up).</summary>
    void PointerScrolled(Vector2 delta);
    void Key(KeyCode key, bool down);
    void TextTyped(string text);
    void FocusChanged(bool focused);
    void PauseChanged(bool paused);
    void LowMemory();
    /// <summary>The user closed the window; the engine quits with exit code 0 after this frame.</summary>
    void CloseRequested();
}
