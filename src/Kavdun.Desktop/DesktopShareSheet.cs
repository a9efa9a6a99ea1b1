using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Kavdun.Engine;
using Kavdun.Game;

namespace Kavdun.Desktop;

/// <summary>
/// The share sheet of the desktop: a card over the screen, in the game's language and theme, with what a computer
/// can do with a result. Copy puts the boast and the link on the clipboard; save keeps the picture in the player's
/// pictures folder under a name of its own; open hands it to the system's viewer; cancel shares nothing. The card
/// belongs to the scene it was opened in and goes with it.
/// </summary>
public sealed class DesktopShareSheet(World world, IClipboard clipboard, string picturesFolder, IDevLog log, Action<string> trace)
    : IShareSheet
{
    public const string Copy = "copy", Save = "save", Open = "open";

    private static readonly LocalisedText CopyCaption = new(
        fr: "Copier le texte et le lien", de: "Text und Link kopieren", pt: "Copiar texto e link",
        it: "Copia testo e link", en: "Copy text and link", es: "Copiar texto y enlace");
    private static readonly LocalisedText SaveCaption = new(
        fr: "Enregistrer l'image", de: "Bild speichern", pt: "Salvar imagem",
        it: "Salva immagine", en: "Save picture", es: "Guardar imagen");
    private static readonly LocalisedText OpenCaption = new(
        fr: "Ouvrir l'image", de: "Bild öffnen", pt: "Abrir imagem",
        it: "Apri immagine", en: "Open picture", es: "Abrir imagen");
    private static readonly LocalisedText CancelCaption = new(
        fr: "Annuler", de: "Abbrechen", pt: "Cancelar", it: "Annulla", en: "Cancel", es: "Cancelar");
    private static readonly LocalisedText Copied = new(
        fr: "Copié !", de: "Kopiert!", pt: "Copiado!", it: "Copiato!", en: "Copied!", es: "¡Copiado!");
    private static readonly LocalisedText SavedTo = new(
        fr: "Image enregistrée : ", de: "Bild gespeichert: ", pt: "Imagem salva: ",
        it: "Immagine salvata: ", en: "Picture saved: ", es: "Imagen guardada: ");
    private static readonly LocalisedText NotSaved = new(
        fr: "L'image n'a pas pu être enregistrée", de: "Das Bild konnte nicht gespeichert werden",
        pt: "Não foi possível salvar a imagem", it: "Impossibile salvare l'immagine",
        en: "The picture could not be saved", es: "No se pudo guardar la imagen");
    private static readonly LocalisedText NotOpened = new(
        fr: "L'image n'a pas pu être ouverte", de: "Das Bild konnte nicht geöffnet werden",
        pt: "Não foi possível abrir a imagem", it: "Impossibile aprire l'immagine",
        en: "The picture could not be opened", es: "No se pudo abrir la imagen");

    private static readonly Vector2 CardSize = new(960f, 1160f);
    private static readonly Vector2 ButtonSize = new(780f, 140f);

    /// <summary>The player's pictures folder: $XDG_PICTURES_DIR, else Pictures in the home folder.</summary>
    public static string DefaultPicturesFolder(Func<string, string?> environment)
    {
        var xdg = environment("XDG_PICTURES_DIR");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return xdg;
        var home = environment("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, "Pictures");
    }

    public void Show(ShareRequest request)
    {
        int language = world.Globals().LAnguage;
        string Say(LocalisedText t) => t.In(language) ?? t.English;
        var picture = request.Files.Count > 0 ? request.Files[0].Path : null;

        var root = SceneKit.Panel(world, "_obj_shareSheet", null, Vector2.Zero, new Vector2(Canvas.Width, Canvas.Height));
        // the dim also keeps presses from reaching the panel's buttons under the card
        root.Add<UiImage>(i => i.Color = new Color(0f, 0f, 0f, 0.5f));
        var sheet = root.Add<SheetBehaviour>(b => b.Request = request);

        // a card like the game's own, but no screen's lists hold it: its face and outline follow the theme by themselves
        var card = SceneKit.Panel(world, "card", root, Vector2.Zero, CardSize);
        var face = CardKit.Face(card, CardSize);
        var frame = CardKit.Frame(world, card, CardSize);
        Theme.Follow(face, ThemeRole.Background);
        Theme.Follow(frame, ThemeRole.Foreground);

        SceneKit.Text(world, "subject", card, new Vector2(0f, 470f), new Vector2(900f, 110f), request.Subject, 90f);
        SceneKit.Text(world, "text", card, new Vector2(0f, 360f), new Vector2(900f, 60f), request.Text, 32f);
        SceneKit.Text(world, "link", card, new Vector2(0f, 300f), new Vector2(900f, 50f), request.Link, 32f, alpha: 0.7f);

        Button("copy", 150f, ButtonStyle.Leaf, CopyCaption, () => Choose(sheet, Copy, () => CopyText(request, Say)));
        Button("save", -10f, ButtonStyle.Sky, SaveCaption, () => Choose(sheet, Save, () => SavePicture(picture, Say)));
        Button("open", -170f, ButtonStyle.Plum, OpenCaption, () => Choose(sheet, Open, () => OpenPicture(picture, Say)));
        Button("cancel", -400f, ButtonStyle.Outline, CancelCaption, () =>
        {
            if (!sheet.Close()) return;
            trace("share choice=cancel");
            request.Answer(ShareResult.NotShared, "");
        });
        trace($"share shown files={request.Files.Count} subject={request.Subject} text={request.Text} link={request.Link}");

        void Button(string name, float y, int style, LocalisedText caption, Action chosen) =>
            ButtonKit.Button(world, name, card, new Vector2(0f, y), ButtonSize, style, null, Say(caption), 52f).OnClick(chosen);
    }

    /// <summary>Closes the sheet once and reports what the player did with it.</summary>
    private void Choose(SheetBehaviour sheet, string choice, Func<bool> act)
    {
        if (!sheet.Close()) return;
        bool done = act();
        trace($"share choice={choice} done={(done ? "true" : "false")}");
        sheet.Request!.Answer(done ? ShareResult.Shared : ShareResult.NotShared, done ? choice : "");
    }

    private bool CopyText(ShareRequest request, Func<LocalisedText, string> say)
    {
        var text = request.Link.Length == 0 ? request.Text : request.Text + " " + request.Link;
        try
        {
            clipboard.Text = text;
        }
        catch (Exception e) when (e is ExternalException or InvalidOperationException)
        {
            log.Write("share: the clipboard refused the text: " + e.Message);
            return false;
        }
        // read back from the desktop, so what the trace shows is what a paste will give
        trace("share copied clipboard=" + clipboard.Text.ReplaceLineEndings(" "));
        Notice(say(Copied));
        return true;
    }

    private bool SavePicture(string? picture, Func<LocalisedText, string> say)
    {
        try
        {
            if (picture == null || !File.Exists(picture)) throw new FileNotFoundException("there is no picture to save", picture);
            var saved = SaveUnique(picture, picturesFolder, DateTime.Now);
            log.Write("share: picture saved to " + saved);
            trace("share saved path=" + saved);
            Notice(say(SavedTo) + saved);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write("share: the picture could not be saved: " + e.Message);
            Notice(say(NotSaved));
            return false;
        }
    }

    /// <summary>Copies the picture into the folder as "Kavdun date time.png", with a number added when that name
    /// is taken; an earlier picture is never written over, even by a second game saving at the same moment.</summary>
    public static string SaveUnique(string picture, string folder, DateTime when)
    {
        Directory.CreateDirectory(folder);
        var stem = "Kavdun " + when.ToString("yyyy-MM-dd HH.mm.ss", CultureInfo.InvariantCulture);
        var bytes = File.ReadAllBytes(picture);
        for (int n = 1; ; n++)
        {
            var path = Path.Combine(folder, n == 1 ? stem + ".png" : $"{stem} ({n}).png");
            try
            {
                using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
                file.Write(bytes);
                return path;
            }
            catch (IOException) when (File.Exists(path) && n < 10_000)
            {
                // taken: try the next number
            }
        }
    }

    private bool OpenPicture(string? picture, Func<LocalisedText, string> say)
    {
        if (picture == null || !File.Exists(picture))
        {
            log.Write("share: there is no picture to open");
            Notice(say(NotOpened));
            return false;
        }
        var viewer = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        // the path goes as one argument of its own, never through a shell, whatever characters it holds
        var psi = new ProcessStartInfo(viewer) { UseShellExecute = false };
        psi.ArgumentList.Add(picture);
        try
        {
            using var viewerProcess = Process.Start(psi);
            trace("share opened path=" + picture);
            return viewerProcess != null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            log.Write($"share: {viewer} could not be started: {e.Message}");
            Notice(say(NotOpened));
            return false;
        }
    }

    /// <summary>A line at the bottom of the screen for a few seconds: where the picture went, or what failed.</summary>
    private void Notice(string line)
    {
        var plate = SceneKit.Panel(world, "_obj_shareNotice", null, new Vector2(0f, -700f), new Vector2(1020f, 110f));
        var face = plate.Add<UiImage>(i =>
        {
            i.Sprite = ButtonKit.Fill(1020f, 110f, CardKit.PlateCorner);
            i.BlocksPointer = false;
        });
        Theme.Follow(face, ThemeRole.Foreground);
        var text = SceneKit.Text(world, "line", plate, Vector2.Zero, new Vector2(980f, 100f), line, 30f, ThemeRole.Background);
        plate.Add<NoticeBehaviour>();
        trace("share notice value=" + text.Text);
    }

    /// <summary>Holds the request while the card is up; a card that goes with its scene still answers.</summary>
    private sealed class SheetBehaviour : Behaviour
    {
        public ShareRequest? Request;
        private bool closed;

        /// <summary>True the first time only: one choice per sheet, however fast the clicks come.</summary>
        public bool Close()
        {
            if (closed) return false;
            closed = true;
            World.Destroy(Object);
            return true;
        }

        protected override void OnDestroyed()
        {
            if (closed) return;
            closed = true;
            Request?.Answer(ShareResult.NotShared, "");
        }
    }

    private sealed class NoticeBehaviour : Behaviour
    {
        private const float Seconds = 4f;
        private float shown;

        protected override void OnFrame()
        {
            // the player may pause the game under it; the notice keeps real time
            shown += World.UnscaledDeltaTime;
            if (shown >= Seconds) World.Destroy(Object);
        }
    }
}
