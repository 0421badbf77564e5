// MobileInterface (screenshot): a whole-screen capture into a time-stamped file in the screenshot folder,
// optionally copied into the device gallery by the SDK.
using Tern.Client.Logging;
using Tern.Client.Net;
using Tern.Client.Scheduling;
using Tern.Client.Scripting;
using Tern.Client.Storage;
using Tern.Client.UI;

namespace Tern.Client.Platform;

public static partial class MobileInterface
{
    /// <summary>The local clock used for the file name; tests fix it.</summary>
    internal static Func<DateTime> Now = () => DateTime.Now;

    /// <summary>Captures the screen into "shot_yyyyMMddHHmmss.png"; the gallery copy only when asked and the file was written.</summary>
    public static void ScreenShot(bool bSave2DCIM, Action? func)
    {
        var path = string.Format("{0}/shot_{1}.png", Paths.screenShotPath.TrimEnd('/'), Now().ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture));
        ScreenShotUtil.TakeShot(path, texture =>
        {
            if (bSave2DCIM && texture is not null) NativeSdk.Utils.Save2DCIM(path);
            func?.Invoke();
        });
    }
}
