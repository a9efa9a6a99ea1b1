namespace Kavdun.Engine;

/// <summary>How a share sheet ended.</summary>
public enum ShareResult
{
    Unknown,
    Shared,
    NotShared,
}

/// <summary>
/// Offers a result to the player's other programs. <see cref="Show"/> is called on the main loop; the sheet
/// answers the request's result handler exactly once, posted through <see cref="Platform.MainLoop"/>.
/// </summary>
public interface IShareSheet
{
    void Show(ShareRequest request);
}

/// <summary>
/// One thing to share: files, a subject, a text and a link, and who hears how it ended. Built with its setters in
/// any order and handed over with <see cref="Show"/>.
/// </summary>
public sealed class ShareRequest(IShareSheet? sheet, MainLoop mainLoop)
{
    private readonly List<(string Path, string? ContentType)> files = new();
    private bool shown;

    public IReadOnlyList<(string Path, string? ContentType)> Files => files;
    public string Subject { get; private set; } = "";
    public string Text { get; private set; } = "";
    public string Link { get; private set; } = "";
    public Action<ShareResult, string>? ResultHandler { get; private set; }
    /// <summary>Where the sheet's answer goes, so that it reaches the game on its own thread.</summary>
    public MainLoop MainLoop { get; } = mainLoop;

    public ShareRequest AddFile(string path, string? contentType = null)
    {
        files.Add((path, contentType));
        return this;
    }

    public ShareRequest SetSubject(string subject) { Subject = subject ?? ""; return this; }
    public ShareRequest SetText(string text) { Text = text ?? ""; return this; }
    public ShareRequest SetLink(string link) { Link = link ?? ""; return this; }
    public ShareRequest SetResultHandler(Action<ShareResult, string> handler) { ResultHandler = handler; return this; }

    /// <summary>Opens the sheet once. With no sheet on this machine the handler still hears, as Unknown, so a
    /// caller waiting for an answer is never left waiting.</summary>
    public void Show()
    {
        if (shown) return;
        shown = true;
        if (sheet != null) sheet.Show(this);
        else Answer(ShareResult.Unknown, "");
    }

    /// <summary>For sheets: delivers the result on the main loop.</summary>
    public void Answer(ShareResult result, string app)
    {
        var handler = ResultHandler;
        if (handler != null) MainLoop.Post(() => handler(result, app ?? ""));
    }
}

/// <summary>A plain text clipboard shared with the rest of the desktop.</summary>
public interface IClipboard
{
    string Text { get; set; }
}
