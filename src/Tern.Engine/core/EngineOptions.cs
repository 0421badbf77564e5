namespace Tern.Engine;

/// <summary>The engine's switches for one run, in one place (the command line maps onto these).</summary>
public sealed class EngineOptions
{
    /// <summary>Seconds per frame for deterministic runs; 0 = real clock.</summary>
    public float FixedFrameTime { get; set; }

    /// <summary>Quit with exit code 0 after this many frames; 0 = run until something quits.</summary>
    public long MaxFrames { get; set; }

    /// <summary>Simulated top cutout height in pixels; 0 = none.</summary>
    public int NotchPixels { get; set; }

    /// <summary>Height in pixels of an on-screen keyboard simulated while a text field has focus; 0 = none.</summary>
    public int SimulatedKeyboardHeight { get; set; }

    /// <summary>Save a PNG of the last frame here when the run ends.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Folder of "Name.scene.json" files; null keeps the scene source unset.</summary>
    public string? SceneFolder { get; set; }

    public string? PersistentDataPath { get; set; }
    public string? StreamingAssetsPath { get; set; }

    /// <summary>Frame rate paced to while Application.TargetFrameRate is not set.</summary>
    public int DefaultFrameRate { get; set; } = 60;
}
