using Tavren.Chart;
using Tavren.Runtime;

namespace Tavren.Shell;

/// <summary>
/// The title's backdrop by time of day: four picture sets (dawn 5–8 h, day 9–15 h, dusk 16–18 h, night)
/// of background, foreground, character, reflection, blur mask and logo, Tavimg pictures under
/// "Launch/{set}/", and rain that falls harder by day than by night.
/// </summary>
public sealed class DynamicLaunchScreen : Component
{
    /// <summary>The folders of the picture sets, by set number.</summary>
    public static readonly string[] SetNames = ["Dawn", "Day", "Dusk", "Night"];

    /// <summary>The hour to show; −1 is the clock's.</summary>
    public int TestHour = -1;

    public Image Background = null!;
    public Image Foreground = null!;
    public Image Character = null!;
    public Image Reflection = null!;
    public Image BlurMask = null!;
    public Image Logo = null!;

    /// <summary>The rain over the launch screen; may be none.</summary>
    public LaunchRain? Rain;

    /// <summary>The set on screen; −1 until the screen was created.</summary>
    public int PictureSet { get; private set; } = -1;

    public int Hour => TestHour >= 0 ? TestHour : Time.Clock.WallClock.Hour;

    /// <summary>0 for 5–8 h, 1 for 9–15 h, 2 for 16–18 h, 3 otherwise.</summary>
    public static int SetForHour(int hour) => hour switch
    {
        >= 5 and <= 8 => 0,
        >= 9 and <= 15 => 1,
        >= 16 and <= 18 => 2,
        _ => 3,
    };

    /// <summary>The rain of an hour: 0.3 at dawn, 0.4 by day, 0.2 at dusk, 0.05 at night.</summary>
    public static float RainForHour(int hour) => SetForHour(hour) switch
    {
        0 => 0.3f,
        1 => 0.4f,
        2 => 0.2f,
        _ => 0.05f,
    };

    protected override void Awake()
    {
        PictureSet = SetForHour(Hour);
        string folder = "Launch/" + SetNames[PictureSet] + "/";
        Show(Background, folder + "Background");
        Show(Foreground, folder + "Foreground");
        Show(Character, folder + "Character");
        Show(Reflection, folder + "Reflection");
        Show(BlurMask, folder + "BlurMask");
        Show(Logo, folder + "Logo");
    }

    private static void Show(Image image, string path)
    {
        // A picture that is missing (reported once by the resources) leaves its place empty.
        Tavimg? picture = Tavimg.Load(path);
        image.Sprite = picture?.ToSprite();
        image.Enabled = picture != null;
    }

    /// <summary>Sets the rain to the hour's intensity (animation event).</summary>
    public void SetRainIntensity()
    {
        if (Rain != null) Rain.Intensity = RainForHour(Hour);
    }
}
