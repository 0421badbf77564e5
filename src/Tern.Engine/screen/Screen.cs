// Screen: size, orientation, safe area and cutouts of the drawing surface, in pixels with the origin at
// the bottom-left corner (y up). The backend reports the size; a simulated top notch (command line
// "--notch PX") adds a centred cutout and shrinks the safe area from the top.
namespace Tern.Engine;

public static class Screen
{
    static Screen() => EngineState.RegisterReset(Reset);

    private static Rect[] s_cutouts = Array.Empty<Rect>();

    public static int Width { get; private set; } = 450;
    public static int Height { get; private set; } = 800;

    /// <summary>Derived from the aspect: wider than tall is landscape.</summary>
    public static ScreenOrientation Orientation => Width > Height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;

    public static Rect SafeArea { get; private set; } = new(0, 0, 450, 800);

    /// <summary>Areas the display cannot show (notches, punch holes); empty on a plain rectangle.</summary>
    public static Rect[] Cutouts => (Rect[])s_cutouts.Clone();

    public static float Dpi { get; private set; } = 96f;

    private static int s_notch;

    /// <summary>Height in pixels of the simulated top cutout; 0 = none. Takes effect at once.</summary>
    public static int SimulatedNotch
    {
        get => s_notch;
        set
        {
            s_notch = Math.Max(0, value);
            Recompute();
        }
    }

    /// <summary>Raised on the main thread after the size changed (old values are gone by then).</summary>
    public static event Action? SizeChanged;

    internal static void SetSize(int width, int height, float dpi)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        bool changed = width != Width || height != Height;
        Width = width;
        Height = height;
        if (dpi > 0) Dpi = dpi;
        Recompute();
        if (changed && SizeChanged is { } h)
        {
            try
            {
                h();
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }
    }

    internal static void Recompute()
    {
        int notch = Math.Clamp(SimulatedNotch, 0, Height);
        if (notch == 0)
        {
            s_cutouts = Array.Empty<Rect>();
            SafeArea = new Rect(0, 0, Width, Height);
            return;
        }
        float cutoutWidth = MathF.Round(Width * 0.5f);
        s_cutouts = new[] { new Rect((Width - cutoutWidth) * 0.5f, Height - notch, cutoutWidth, notch) };
        SafeArea = new Rect(0, 0, Width, Height - notch);
    }

    internal static void Reset()
    {
        Width = 450;
        Height = 800;
        Dpi = 96f;
        SimulatedNotch = 0;
        SizeChanged = null;
        Recompute();
    }
}
