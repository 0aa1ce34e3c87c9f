namespace Ludo.Client.App;

/// <summary>
/// The UI scale factor: a default from the screen size until the server's ratio arrives, then the server's.
/// The desktop canvas already fits its window, so widgets that honour a scale read <see cref="ScaleFactor"/>
/// or listen to <see cref="OnScaleChanged"/>.
/// </summary>
public sealed class UIScaleManager
{
    public static UIScaleManager? Instance { get => ClientHost.Current.Scale; private set => ClientHost.Current.Scale = value; }

    public float ScaleFactor { get; private set; }

    public event Action<float>? OnScaleChanged;

    public static UIScaleManager Create(int screenWidth, int screenHeight)
    {
        if (Instance != null)
            return Instance;
        Instance = new UIScaleManager { ScaleFactor = GetDefaultFactor(screenWidth, screenHeight) };
        ApplicationManager.OnSceneChanged += Instance.Apply;
        return Instance;
    }

    public static void Shutdown()
    {
        if (Instance == null)
            return;
        ApplicationManager.OnSceneChanged -= Instance.Apply;
        Instance = null;
    }

    public void Apply(float scaleFactor)
    {
        // A ratio from the server is untrusted: anything non-positive or absurd keeps the factor in force.
        if (!float.IsFinite(scaleFactor) || scaleFactor <= 0f || scaleFactor > 10f)
            return;
        ScaleFactor = scaleFactor;
        OnScaleChanged?.Invoke(scaleFactor);
    }

    /// <summary>The factor for a screen, taken in portrait: the shorter side is the width.</summary>
    public static float GetDefaultFactor(int width, int height)
    {
        if (width > height)
            (width, height) = (height, width);
        return width switch
        {
            320 => 0.14f,
            338 => 0.2f,
            360 => 0.17f,
            480 => height == 854 ? 0.31f : 0.29f,
            540 => 0.34f,
            600 => 0.37f,
            622 => 0.3f,
            640 => height == 1136 ? 0.4f : 0.34f,
            720 => 0.45f,
            750 => 0.47f,
            768 => height == 1280 ? 0.47f : 0.37f,
            800 => 0.46f,
            828 => 0.51f,
            1048 => 0.67f,
            1080 => height == 2340 ? 0.7f : 0.68f,
            1125 => 0.7f,
            1200 => height == 1920 ? 0.6f : 0.57f,
            1242 => 0.78f,
            1440 => height is 2560 or 2960 ? 0.9f : 0.78f,
            1536 => 0.75f,
            1600 => 0.93f,
            1824 => 1.0f,
            2048 => height == 2732 ? 1.0f : 0.65f,
            _ => 0.8f,
        };
    }
}
