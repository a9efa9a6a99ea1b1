using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Kavdun.Engine;
using Kavdun.Game;

namespace Kavdun.Desktop.Tests;

/// <summary>A piece dragged across the board with the real pointer of a real window, as a player's hand does it.</summary>
public sealed class WindowDragTests
{
    private const int Width = 540, Height = 960;
    // the match camera: one world unit is 120 canvas units, and it stands half a column left of the board's middle
    private const float CanvasPerCell = 120f, CameraX = -0.5f;

    [Fact]
    public void A_resting_piece_dragged_with_the_real_pointer_comes_to_rest_in_the_column_it_was_carried_to()
    {
        var xdotool = Tools.Require("xdotool", "xdotool");
        using var x = XvfbServer.Start();
        using var run = new GameRun();
        run.Start(x.Display, "--trace", run.TracePath, "--trace-pieces", "3", "--scene", KavdunGame.GameplayScene,
            "--seed", "11", "--width", Width.ToString(CultureInfo.InvariantCulture),
            "--height", Height.ToString(CultureInfo.InvariantCulture), "--max-frames", "100000");

        // the first piece of the match lands on the empty board a few seconds in
        var (_, board) = WaitForPieces(run, pieces => pieces.Any(p => p.State == "rest"), TimeSpan.FromSeconds(15));
        var piece = board.First(p => p.State == "rest");
        int from = (int)piece.X;
        // two columns over, into a column nothing else is falling into
        int to = new[] { from - 2, from + 2, from - 3, from + 3 }
            .First(c => c is >= -3 and <= 2 && board.All(p => p.Id == piece.Id || (int)MathF.Round(p.X) != c));

        ulong window = Tools.FindGameWindow(xdotool, x.Display);
        var (w, h) = XImage.Size(x.Display, window);
        Assert.Equal((Width, Height), (w, h));
        var view = new CanvasViewport(w, h);
        Vector2 Screen(float wx, float wy) => view.CanvasToScreen(new Vector2((wx - CameraX) * CanvasPerCell, wy * CanvasPerCell));
        void MoveTo(Vector2 s) => Tools.Run(xdotool, x.Display, "mousemove", "--window", window.ToString(CultureInfo.InvariantCulture),
            ((int)MathF.Round(s.X)).ToString(CultureInfo.InvariantCulture), ((int)MathF.Round(s.Y)).ToString(CultureInfo.InvariantCulture));

        MoveTo(Screen(piece.X, piece.Y));
        Tools.Run(xdotool, x.Display, "mousedown", "1");
        // a press and a release within one frame are lost, and a move in the frame of the press is not yet a drag
        Thread.Sleep(80);
        for (int c = from; c != to;)
        {
            c += Math.Sign(to - from);
            MoveTo(Screen(c, piece.Y));
            Thread.Sleep(80);
        }
        Thread.Sleep(120);
        Tools.Run(xdotool, x.Display, "mouseup", "1");

        run.WaitForTrace("^pointer released ");
        var released = Assert.Single(run.TraceOf("pointer"), l => l.StartsWith("pointer released ", StringComparison.Ordinal));
        long releasedAt = long.Parse(GameRun.Field(released, "frame"), CultureInfo.InvariantCulture);
        var (_, after) = WaitForPieces(run, pieces => pieces.Any(p => p.Id == piece.Id && p.State == "rest" && p.X == to),
            TimeSpan.FromSeconds(5), releasedAt);
        Assert.Equal(piece.Y, after.Single(p => p.Id == piece.Id).Y);

        // the edges came where the finger was: on the piece, and over the column it was taken to
        var pressed = Assert.Single(run.TraceOf("pointer"), l => l.StartsWith("pointer pressed ", StringComparison.Ordinal));
        Assert.True(Vector2.Distance(GameRun.Canvas(pressed), new Vector2((piece.X - CameraX) * CanvasPerCell, piece.Y * CanvasPerCell)) < 3f, pressed);
        Assert.True(Vector2.Distance(GameRun.Canvas(released), new Vector2((to - CameraX) * CanvasPerCell, piece.Y * CanvasPerCell)) < 3f, released);

        // and the picture shows it there: its colour at the centre of the new cell, the board's at the old one
        var face = Rgb(PaletteData.Create()[0]);
        var shot = XImage.Capture(x.Display, window);
        var atNew = Screen(to, piece.Y);
        var atOld = Screen(from, piece.Y);
        var seenNew = shot[(int)atNew.X, (int)atNew.Y];
        var seenOld = shot[(int)atOld.X, (int)atOld.Y];
        Assert.True(Near(seenNew, face), $"at the new cell {seenNew}, the piece is {face}");
        Assert.False(Near(seenOld, face), $"at the old cell {seenOld} the piece is still drawn");
    }

    /// <summary>Waits for a trace line of the pieces, after a frame, that satisfies the condition.</summary>
    private static (long Frame, List<TracedPiece> Pieces) WaitForPieces(GameRun run, Func<List<TracedPiece>, bool> condition, TimeSpan timeout,
        long afterFrame = -1)
    {
        var until = DateTime.UtcNow + timeout;
        while (true)
        {
            foreach (var line in run.TraceOf("pieces"))
            {
                long frame = long.Parse(GameRun.Field(line, "frame"), CultureInfo.InvariantCulture);
                if (frame <= afterFrame) continue;
                var pieces = BoardLine.PiecesIn(GameRun.Field(line, "at"));
                if (condition(pieces)) return (frame, pieces);
            }
            if (DateTime.UtcNow > until)
                throw new Xunit.Sdk.XunitException("the board never got there; last lines:\n" + string.Join('\n', run.Trace().TakeLast(12)));
            Thread.Sleep(20);
        }
    }

    private static (byte, byte, byte) Rgb(Color c) =>
        ((byte)MathF.Round(c.R * 255f), (byte)MathF.Round(c.G * 255f), (byte)MathF.Round(c.B * 255f));

    /// <summary>
    /// The three channel differences are summed: (200, 100, 50) and (210, 90, 65) differ by 35 and
    /// count as near, while a sum of 40 does not.
    /// </summary>
    private static bool Near((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) < 40;


    /// <summary>What the X server shows of a window, read back as a screenshot tool reads it.</summary>
    private static unsafe class XImage
    {
        private const string Lib = "libX11.so.6";
        private const int ZPixmap = 2;

        [DllImport(Lib, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)] private static extern nint XOpenDisplay(string name);
        [DllImport(Lib)] private static extern int XCloseDisplay(nint display);
        [DllImport(Lib)] private static extern int XGetWindowAttributes(nint display, nuint window, byte* attributes);
        [DllImport(Lib)] private static extern nint XGetImage(nint display, nuint drawable, int x, int y, uint width, uint height, nuint planes, int format);
        [DllImport(Lib)] private static extern int XDestroyImage(nint image);

        public static (int Width, int Height) Size(string display, ulong window) => With(display, d => SizeOf(d, window));

        public static RgbImage Capture(string display, ulong window) => With(display, d =>
        {
            var (w, h) = SizeOf(d, window);
            // The plane mask has all bits set, to fetch whole pixels. X requires the window to be
            // viewable and the requested rectangle to lie on the screen, so the window must fit
            // there.
            nint image = XGetImage(d, (nuint)window, 0, 0, (uint)w, (uint)h, unchecked((nuint)~0UL), ZPixmap);
            if (image == 0) throw new InvalidOperationException("XGetImage failed");
            try
            {
                // XImage as laid out on 64-bit Linux
                byte* data = *(byte**)(image + 16);
                // These offsets hold only where pointers and C longs take 8 bytes: bytes per line
                // at 44, bits per pixel at 48, then the three colour masks from 56.
                int stride = *(int*)(image + 44), bits = *(int*)(image + 48);
                ulong red = *(ulong*)(image + 56), green = *(ulong*)(image + 64), blue = *(ulong*)(image + 72);
                if (bits != 32) throw new InvalidOperationException($"a {bits}-bit picture; the test reads 32-bit ones");
                var shot = new RgbImage(w, h);
                for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    // Rows are stepped by the image's own stride, since a row may be padded beyond
                    // w * 4 bytes.
                    uint px = *(uint*)(data + y * stride + x * 4);
                    shot[x, y] = (Channel(px, red), Channel(px, green), Channel(px, blue));
                }
                return shot;
            }
            finally
            {
                // Frees the pixel data along with the image, also when the depth check throws;
                // shot has its own values by then.
                XDestroyImage(image);
            }
        });

        /// <summary>
        /// With mask 0xFF0000 the pixel 0x123456 gives 0x120000, shifted right by 16 to 0x12. The
        /// byte cast relies on masks eight bits wide.
        /// </summary>
        private static byte Channel(uint pixel, ulong mask) =>
            (byte)((pixel & mask) >> System.Numerics.BitOperations.TrailingZeroCount(mask));

        private static (int, int) SizeOf(nint d, ulong window)
        {
            // Xlib fills in the whole attributes structure, so the buffer must be at least that
            // large; 256 bytes leaves room to spare. Width and height follow two 4-byte position
            // fields, hence offsets 8 and 12.
            byte* attributes = stackalloc byte[256];
            if (XGetWindowAttributes(d, (nuint)window, attributes) == 0) throw new InvalidOperationException("XGetWindowAttributes failed");
            return (*(int*)(attributes + 8), *(int*)(attributes + 12));
        }

        /// <summary>
        /// The display handle is valid only inside body, so results must be plain values and not
        /// pointers into Xlib's memory.
        /// </summary>
        private static T With<T>(string display, Func<nint, T> body)
        {
            nint d = XOpenDisplay(display);
            if (d == 0) throw new InvalidOperationException($"cannot open X display {display}");
            try { return body(d); }
            finally { XCloseDisplay(d); }
        }
    }
}
