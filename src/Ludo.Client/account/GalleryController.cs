/*
 * Browses folders inside the window and hands one chosen picture to the caller. Init stores the
 * callback, clears the earlier choice and calls Open, which reads a folder and rebuilds the rows.
 * A tap on a row goes to OnEntry, which either opens another folder or checks, reads and decodes
 * the file before passing it to Choose. Choose is where the chosen texture, its Base64 text, the
 * preview and the state of the use button change together, and OnUse delivers the pair.
 */
using System.Numerics;
using Ludo.Client.App;
using Ludo.Client.Lobby;
using Ludo.Engine;
using Ludo.Engine.Platform;
using Ludo.Engine.UI;

namespace Ludo.Client.Account;

/// <summary>
/// The desktop's picture source: a small file list of our own inside the window (folders and PNG or JPEG files of
/// one folder at a time, no platform dialog), a preview of the chosen file cropped to its centre square, and
/// "Use this picture", which hands the texture and the file's Base64 text on. The server checks and redraws it.
/// </summary>
public sealed class GalleryController : AccountDialog
{
    public const string MESSAGE_TOO_LARGE = "The picture is larger than 2 MB.";
    public const string MESSAGE_NOT_PICTURE = "Only PNG or JPEG pictures can be used.";
    /// <summary>
    /// The limit applies to the file's size on disk, not to its Base64 text, which is about a third
    /// longer. A file of exactly 2,097,152 bytes is still accepted.
    /// </summary>
    public const int MaxBytes = 2 * 1024 * 1024;
    public const string ParentEntry = "..";

    /// <summary>
    /// Kept in lower case, because IsPictureName lowers a file's extension before looking it up; an
    /// entry with capitals would match nothing.
    /// </summary>
    private static readonly string[] Extensions = [".png", ".jpg", ".jpeg"];

    private readonly GameHost host;
    private readonly ScrollView scroll;
    private readonly List<Button> items = [];
    private Action<ITexture, string>? onImageReceived;
    private ITexture? chosen;
    private string? chosenBase64;

    public GalleryController(GameHost host)
        : base("GalleryController", 1700)
    {
        this.host = host;
        TxtTitle.Content = "Choose a picture";
        TxtFolder = AccountWidgets.Label(Panel, "TxtFolder", string.Empty, 170, 32, AccountStyle.TextDim, 860, 60);
        scroll = Panel.Add(new ScrollView("Files") { Color = Color.FromHex(0x120D33, 120), CornerRadius = 24 });
        scroll.Place(new Vector2(0.5f, 0), new Vector2(0, 240), new Vector2(860, 800), new Vector2(0.5f, 0));
        var frame = Panel.Add(new Image("PreviewFrame") { Color = Color.FromHex(0x120D33), CornerRadius = 20, RaycastTarget = false });
        frame.Place(new Vector2(0.5f, 0), new Vector2(0, 1070), new Vector2(340, 340), new Vector2(0.5f, 0));
        ImgPreview = frame.Add(new Image("ImgPreview") { RaycastTarget = false });
        ImgPreview.StretchToParent(10, 10, 10, 10);
        BtnUse = AccountWidgets.Button(Panel, "BtnUse", "Use this picture", AccountStyle.Primary, 1460, 820);
    }

    public Text TxtFolder { get; }
    public Image ImgPreview { get; }
    public Button BtnUse { get; }

    public string Folder { get; private set; } = string.Empty;

    /// <summary>The entries shown: ".." first when there is a parent, then folders, then pictures, each by name.</summary>
    public List<string> Entries { get; } = [];

    public IReadOnlyList<Button> Items => items;

    /// <summary>The folder the list opens in; the player's pictures folder when there is one.</summary>
    public static string StartFolder
    {
        get
        {
            var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
            return Directory.Exists(pictures) ? pictures : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }
    }

    public void Init(Action<ITexture, string> OnImageReceived, string? folder = null)
    {
        onImageReceived = OnImageReceived;
        Choose(null, null);
        // A folder given by the caller wins, then the one shown last time if it still exists, then
        // StartFolder. Folder is empty before the first Open, hence the length test.
        Open(folder ?? (Folder.Length > 0 && Directory.Exists(Folder) ? Folder : StartFolder));
        SlideIn();
    }

    public void Hide() => SlideOut();

    protected override void Attach()
    {
        Wiring.Button(BtnUse, OnUse, click: false);
    }

    /// <summary>Shows <paramref name="folder"/>; an unreadable folder shows what could be read (nothing).</summary>
    public void Open(string folder)
    {
        // The full path is stored so that the parent lookup and the paths combined from it later
        // do not depend on the process's current directory.
        Folder = System.IO.Path.GetFullPath(folder);
        TxtFolder.Content = Folder;
        Entries.Clear();
        // A root such as "/" has no parent and gets no ".." row, which is what lets OnEntry use
        // the parent without a null check.
        if (Directory.GetParent(Folder) is not null)
            Entries.Add(ParentEntry);
        try
        {
            // Folders whose name starts with a dot are left out. Sorting folders and files in
            // separate calls keeps the folders above the pictures.
            Entries.AddRange(Directory.GetDirectories(Folder).Select(System.IO.Path.GetFileName).Where(n => n is not null && !n.StartsWith('.')).Order(StringComparer.OrdinalIgnoreCase)!);
            Entries.AddRange(Directory.GetFiles(Folder).Where(IsPictureName).Select(System.IO.Path.GetFileName).Order(StringComparer.OrdinalIgnoreCase)!);
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            // A failure is only logged and the rows are still built from what was added before it,
            // so the ".." row remains as a way out.
            AppLog.Write(nameof(GalleryController), "folder not readable: " + e.Message);
        }
        foreach (var item in items)
            item.Destroy();
        items.Clear();
        var content = scroll.Content;
        for (var i = 0; i < Entries.Count; i++)
        {
            var entry = Entries[i];
            // The kind of each entry is settled while the row is built and captured by its click
            // handler, so the label and the action of a row agree.
            var isFolder = entry == ParentEntry || Directory.Exists(System.IO.Path.Combine(Folder, entry));
            var item = content.Add(new Button("Entry" + i) { Color = Color.Transparent, PressedColor = Color.FromHex(0xFFFFFF, 30) });
            // Rows are 92 high at a step of 96, and the content height below uses the same step:
            // 10 entries need 960, more than the 800 of the view, so the list scrolls.
            item.Place(new Vector2(0.5f, 0), new Vector2(0, i * 96), new Vector2(840, 92), new Vector2(0.5f, 0));
            var label = LobbyWidgets.Label(item, "Label", (isFolder ? "[ " + entry + " ]" : entry), 40, isFolder ? LobbyStyle.Gold : AccountStyle.Text);
            label.StretchToParent(30, 0, 20, 0);
            item.OnClick += () => OnEntry(entry, isFolder);
            items.Add(item);
        }
        content.SizeDelta = content.SizeDelta with { Y = Entries.Count * 96 };
        scroll.ScrollToTop();
    }

    private static bool IsPictureName(string path) => Extensions.Contains(System.IO.Path.GetExtension(path).ToLowerInvariant());

    private void OnEntry(string entry, bool isFolder)
    {
        ClickSound();
        if (isFolder)
        {
            Open(entry == ParentEntry ? Directory.GetParent(Folder)!.FullName : System.IO.Path.Combine(Folder, entry));
            return;
        }
        var path = System.IO.Path.Combine(Folder, entry);
        byte[] bytes;
        try
        {
            // The size is tested before reading so that a huge file is never loaded into memory. A
            // file deleted since the list was built throws an IOException here and ends in the
            // catch below.
            if (new FileInfo(path).Length > MaxBytes)
            {
                Toast(MESSAGE_TOO_LARGE);
                return;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            Toast(MESSAGE_NOT_PICTURE);
            return;
        }
        // The extension only got the file into the list; decoding decides whether it is a picture.
        // Like the other rejections, a null texture returns before Choose, so an earlier choice
        // and its preview stay.
        var texture = host.Backend.Textures.Decode(bytes);
        if (texture is null)
        {
            Toast(MESSAGE_NOT_PICTURE);
            return;
        }
        // The Base64 text encodes the file's own bytes, not the decoded or cropped image; the crop
        // in Choose affects the preview alone.
        Choose(texture, Convert.ToBase64String(bytes));
    }

    private void Choose(ITexture? texture, string? base64)
    {
        chosen = texture;
        chosenBase64 = base64;
        ImgPreview.Texture = texture;
        ImgPreview.SetActive(texture is not null);
        // The centre square, as the server will keep it.
        if (texture is not null)
        {
            // The shorter side gives the square and the rest is split evenly. A 1200 by 800
            // picture gives side 800 at x 200, y 0; dividing by 2f keeps the half pixel of an odd
            // remainder.
            var side = Math.Min(texture.Width, texture.Height);
            ImgPreview.SourceRect = new RectF((texture.Width - side) / 2f, (texture.Height - side) / 2f, side, side);
        }
        BtnUse.Interactable = texture is not null;
    }

    private void OnUse()
    {
        ClickSound();
        // Covers a call made while nothing is chosen, though Choose also disables the button then;
        // the callback gets both values or is not called.
        if (chosen is null || chosenBase64 is null)
            return;
        onImageReceived?.Invoke(chosen, chosenBase64);
        Hide();
    }
}
