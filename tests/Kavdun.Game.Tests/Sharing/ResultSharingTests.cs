/*
 * Checks what pressing share on the game-over panel produces: a boast in the chosen language, a
 * PNG of the screen in the cache folder, one request to the share sheet and a log line with the
 * answer. A test first calls PanelUp, which brings a match to its end and plugs in the cache and
 * the scripted sheet, then presses the button and reads the sheet's requests, the file or the log.
 * Tests about the picture also install a RecordingScreen, after PanelUp and before the press, so
 * that the pixels are known in advance.
 */
using Kavdun.Engine;
using Kavdun.Game;
using Kavdun.Game.Tests.Match;
using Kavdun.Game.Tests.Screens;

namespace Kavdun.Game.Tests.Sharing;

/// <summary>
/// xUnit makes a new instance for each test and each InlineData row, so no case sees another's
/// files or requests.
/// </summary>
public sealed class ResultSharingTests : IDisposable
{
    private readonly string cache = Directory.CreateTempSubdirectory("kavdun-share-").FullName;
    private readonly ScriptedShareSheet sheet = new();

    public void Dispose()
    {
        Directory.Delete(cache, recursive: true);
    }

    /// <summary>A match over with the panel's buttons up, a share sheet and a cache of the test's own.</summary>
    private HeadlessHost PanelUp(int score)
    {
        var host = ScreensHost.Ending(score, 1_000_000);
        host.World.Platform.TemporaryCachePath = cache;
        host.World.Platform.SetService<IShareSheet>(sheet);
        // The buttons come up only after the match has ended, so a press is possible only once
        // these steps have run; the assertion below stops a test here if they were too few.
        host.Step(260);
        Assert.True(host.Control().gameOverOptions.ActiveSelf);
        return host;
    }

    private static SceneObject ShareButton(HeadlessHost host) => host.GameOverPanel().Object.Child("gameOverOptions", "share");

    private string SharedFile => Path.Combine(cache, "shared img.png");

    [Theory]
    [InlineData(0, 1234, "Je viens de marquer 1234 points en jouant à Kavdun ! Peux-tu faire mieux ?")]
    [InlineData(1, 1234, "Ich habe gerade 1234 Punkte beim Spielen von Kavdun erzielt! Kannst du es besser?")]
    [InlineData(2, 1234, "Acabei de marcar 1234 pontos jogando Kavdun! Será que você consegue fazer melhor?")]
    [InlineData(3, 1234, "Ho appena segnato 1234 punti giocando a Kavdun! Puoi fare di meglio?")]
    [InlineData(4, 1234, "I just scored 1234 points playing Kavdun! Can you do better?")]
    [InlineData(5, 1234, "¡Acabo de obtener 1234 puntos jugando a Kavdun! ¿Puedes hacerlo mejor?")]
    [InlineData(4, 0, "I just scored 0 points playing Kavdun! Can you do better?")]
    public void The_share_button_offers_the_boast_in_the_players_language_with_the_picture_subject_and_link(
        int language, int score, string boast)
    {
        var host = PanelUp(score);
        // Set when the panel is already up, so the boast has to follow the language at the time of
        // the press.
        host.Globals().LAnguage = language;
        host.Tap(ShareButton(host));

        Assert.Equal(boast, host.GameOverPanel().shareText);
        var request = Assert.Single(sheet.Requests);
        Assert.Equal(boast, request.Text);
        Assert.Equal("Kavdun", request.Subject);
        Assert.Equal(_scr_gameOver.DefaultStudioPage, request.Link);
        Assert.StartsWith("https://", request.Link);
        Assert.Equal([(SharedFile, (string?)null)], request.Files);
    }

    [Theory]
    [InlineData(6)]
    [InlineData(-1)]
    public void A_language_outside_the_six_keeps_the_previous_boast(int language)
    {
        var host = PanelUp(5);
        // Called directly instead of through a tap, so a frame has to run before the request can
        // be expected at the sheet.
        host.GameOverPanel().Share();
        host.Frame();
        // A rebuilt boast would now say 999, so finding 5 in it shows that the old text was kept.
        host.Control().score = 999;
        host.Globals().LAnguage = language;
        host.GameOverPanel().Share();
        host.Frame();

        Assert.Equal("I just scored 5 points playing Kavdun! Can you do better?", host.GameOverPanel().shareText);
        Assert.Equal(sheet.Requests[0].Text, sheet.Requests[1].Text);
    }

    [Fact]
    public void The_picture_is_the_finished_frame_of_the_press_at_the_windows_size_in_three_channels()
    {
        var host = PanelUp(7);
        host.Resize(360, 640);
        var screen = new RecordingScreen(host.World);
        host.World.Platform.Renderer = screen;
        host.World.Platform.Capture = screen;

        host.PressCanvas(ShareButton(host).Get<UiRect>()!.Center);
        host.Frame();
        // The counter has moved on by the time Frame() returns: if it reads 41 here, the events of
        // the frame just run carry 40, hence the "- 1" in the checks below.
        long pressFrame = host.World.FrameCount;
        host.Release();
        host.Frame();
        long releaseFrame = host.World.FrameCount;

        // the click lands on the release; the capture follows that frame's drawing and comes before it is shown
        Assert.Equal([$"render {releaseFrame - 1}", $"capture {releaseFrame - 1}", $"present {releaseFrame - 1}"],
            screen.Events.Where(e => e.EndsWith($" {releaseFrame - 1}", StringComparison.Ordinal)));
        Assert.DoesNotContain($"capture {pressFrame - 1}", screen.Events);
        var bytes = File.ReadAllBytes(SharedFile);
        // colour type 2: red, green and blue, no alpha
        Assert.Equal(2, bytes[25]);
        var image = PngDecoder.Decode(bytes);
        Assert.Equal((360, 640), (image.Width, image.Height));
        // PNG is lossless, so the decoded bytes must equal the captured ones exactly.
        Assert.Equal(screen.LastImage!.Pixels, image.Pixels);
    }

    [Fact]
    public void Each_press_writes_over_the_same_file_and_opens_its_own_sheet()
    {
        var host = PanelUp(7);
        host.Resize(40, 60);
        var screen = new RecordingScreen(host.World);
        host.World.Platform.Capture = screen;

        host.Tap(ShareButton(host));
        host.Tap(ShareButton(host));

        Assert.Equal(2, sheet.Requests.Count);
        Assert.All(sheet.Requests, r => Assert.Equal(SharedFile, r.Files[0].Path));
        Assert.Equal(["shared img.png"], Directory.GetFiles(cache).Select(Path.GetFileName));
        // The two captures differ in their pixels, so a file still holding the first picture would
        // fail here.
        Assert.Equal(screen.LastImage!.Pixels, PngDecoder.Decode(File.ReadAllBytes(SharedFile)).Pixels);
        Assert.Equal(2, screen.Captures);
    }

    [Theory]
    [InlineData(ShareResult.Shared, "Mail", "Share result: Shared, selected app: Mail")]
    [InlineData(ShareResult.NotShared, "", "Share result: NotShared, selected app: ")]
    [InlineData(ShareResult.Unknown, "", "Share result: Unknown, selected app: ")]
    public void The_sheets_answer_is_written_to_the_log_on_the_next_frame(ShareResult result, string app, string line)
    {
        var host = PanelUp(3);
        host.Tap(ShareButton(host));
        sheet.Requests[0].Answer(result, app);
        // The answer alone logs nothing; the line appears only once the next frame has run.
        Assert.DoesNotContain(host.Log.Lines, l => l.StartsWith("Share result:", StringComparison.Ordinal));

        host.Frame();
        Assert.Equal(line, Assert.Single(host.Log.Lines, l => l.StartsWith("Share result:", StringComparison.Ordinal)));
    }

    [Fact]
    public void Without_a_share_sheet_the_press_still_ends_in_a_result_line()
    {
        var host = PanelUp(3);
        // Takes out the sheet that PanelUp registered, leaving the press with no service to ask.
        host.World.Platform.Services.Remove(typeof(IShareSheet));
        host.Tap(ShareButton(host));
        host.Frame();
        Assert.Contains("Share result: Unknown, selected app: ", host.Log.Lines);
    }

    /// <summary>Writes down when the frame is drawn, captured and shown; each capture is a new picture.</summary>
    private sealed class RecordingScreen(World world) : IRenderer, IScreenCapture
    {
        public List<string> Events { get; } = new();
        public RgbImage? LastImage { get; private set; }
        public int Captures { get; private set; }

        public void Render(DrawList list) => Events.Add($"render {world.FrameCount}");
        public void Present() => Events.Add($"present {world.FrameCount}");

        public RgbImage Capture()
        {
            Events.Add($"capture {world.FrameCount}");
            Captures++;
            // Read at each capture, so a Resize made after the screen was installed still sets the
            // picture's size.
            var size = world.Input.Viewport;
            var image = new RgbImage(size.ScreenWidth, size.ScreenHeight);
            // The cast wraps at 256: in the first capture, byte 33 is 231 + 31 = 262, stored as 6.
            // The capture count shifts the whole pattern, so the second picture differs from the
            // first in each byte.
            for (int i = 0; i < image.Pixels.Length; i++) image.Pixels[i] = (byte)(i * 7 + Captures * 31);
            LastImage = image;
            return image;
        }
    }
}
