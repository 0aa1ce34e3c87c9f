/*
 * Builds a full-screen waiting view once, hidden, and toggles it with Show and Hide. Show brings
 * it above its siblings, decides from the active scene whether the logo appears, and sets the
 * message. Update turns the arc over a fixed track of the same size while the view is being
 * updated.
 */
using System.Numerics;
using Ludo.Engine.UI;

namespace Ludo.Client.App;

/// <summary>A full-screen blocking overlay with a spinning ring and a message ("Connecting", "Loading", ...).</summary>
public sealed class LoaderDialogController : View
{
    private readonly Text logo;
    private readonly Text message;
    private readonly Text dots;
    private readonly Image ring;

    public LoaderDialogController()
        : base("LoaderDialog")
    {
        StretchToParent();
        Add(new Image("Overlay") { Color = DialogStyle.Overlay }).StretchToParent();
        logo = Add(new Text("Logo", "Ludo Brisko")
        {
            FontSize = 110,
            Color = DialogStyle.Title,
            HorizontalAlignment = TextAlign.Center,
            VerticalAlignment = VerticalAlign.Middle,
        });
        logo.Place(new Vector2(0.5f), new Vector2(0, -420), new Vector2(1000, 160));
        Add(new Image("Track") { Color = DialogStyle.SpinnerTrack, FillMethod = FillMethod.Radial360, RingThickness = 18, RaycastTarget = false })
            .Place(new Vector2(0.5f), new Vector2(0, -40), new Vector2(170, 170));
        // The arc covers 0.28 of a turn, about 101 degrees. It shares the track's position, size
        // and thickness, so it appears to run along it; change them together.
        ring = Add(new Image("Spinner") { Color = DialogStyle.Spinner, FillMethod = FillMethod.Radial360, FillAmount = 0.28f, RingThickness = 18, RaycastTarget = false });
        ring.Place(new Vector2(0.5f), new Vector2(0, -40), new Vector2(170, 170));
        message = Add(new Text("Message")
        {
            FontSize = 50,
            Color = DialogStyle.Body,
            HorizontalAlignment = TextAlign.Center,
            VerticalAlignment = VerticalAlign.Top,
            Wrap = true,
        });
        message.Place(new Vector2(0.5f), new Vector2(0, 130), new Vector2(940, 200));
        dots = Add(new Text("Dots", "...") { FontSize = 50, Color = DialogStyle.Body, Active = false });
        SetActive(false);
    }

    public string Message => message.Content;

    public bool IsLogoShown => logo.Active;

    public void Show(string? LoadingMessage)
    {
        // Unlike the info dialog there is no opening animation, so the overlay is up as soon as
        // Show returns.
        SetActive(true);
        SetAsLastSibling();
        // The splash shows the loader with the logo; everywhere else the logo would cover the screen's own.
        logo.SetActive(Host?.Scenes.ActiveSceneName == Constant.SCENE_SPLASH);
        message.Content = LoadingMessage ?? string.Empty;
        // Show puts the dots back to hidden, the state the constructor gave them.
        dots.SetActive(false);
    }

    public void Hide() => SetActive(false);

    /// <summary>
    /// At 300 degrees per second a full turn takes 1.2 s whatever the frame rate. The remainder
    /// keeps the angle below 360: 355 + 300 * 0.02 = 361 becomes 1.
    /// </summary>
    protected override void Update(float deltaTime) => ring.Rotation = (ring.Rotation + 300 * deltaTime) % 360;
}
