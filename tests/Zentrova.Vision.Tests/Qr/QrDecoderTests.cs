/*
 * Checks that QrDecoder reads codes back from rendered camera frames, from a texture and directly
 * from a generated image, and what it answers without a code or with too short a buffer. Most
 * tests draw a code with QrCodes, photograph it through VirtualDesk and decode the resulting
 * pixels.
 */
using OpenCvSharp;
using Zentrova.Engine.AR;
using Zentrova.Vision.Feeds;
using Zentrova.Vision.Qr;

namespace Zentrova.Vision.Tests.Qr;

public class QrDecoderTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no decoder state carries over
    /// between cases.
    /// </summary>
    private readonly QrDecoder _decoder = new();

    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(0, 90, false)]
    [InlineData(25, 135, false)]
    [InlineData(0, 180, true)]
    [InlineData(20, 45, true)]
    public void Card_with_42_photographed_by_the_camera_reads_42(double tilt, double roll, bool inverted)
    {
        using var code = QrCodes.Create("42", 300);
        // Inverts in place, giving light modules on a dark ground.
        if (inverted) Cv2.BitwiseNot(code, code);
        using var frame = VirtualDesk.Render(code, new CardPose(0.3, tilt, 0, roll, WidthMeters: 0.1), new DeskOptions { NoiseSigma = 2, BlurSigma = 0.7, PaperMargin = 0 });

        // The same frame is decoded in both row orders; the first call relies on bottom-up being
        // the default.
        Assert.Equal("42", _decoder.Decode(frame.ToRgba(bottomUp: true), frame.Image.Cols, frame.Image.Rows));
        Assert.Equal("42", _decoder.Decode(frame.ToRgba(), frame.Image.Cols, frame.Image.Rows, bottomUp: false));
    }

    [Fact]
    public void Texture_holding_a_photographed_code_reads_it()
    {
        // The leading zeros must survive, so the payload has to be handled as text and not as a
        // number.
        using var code = QrCodes.Create("000042", 300);
        using var frame = VirtualDesk.Render(code, new CardPose(0.35, 15, 0, 30, WidthMeters: 0.1), new DeskOptions { NoiseSigma = 2, PaperMargin = 0 });
        using var texture = new Zentrova.Engine.Media.Texture2D(2, 2);
        texture.LoadRgbaTopDown(frame.ToRgba(), frame.Image.Cols, frame.Image.Rows);
        Assert.Equal("000042", _decoder.Decode(texture));
    }

    [Fact]
    public void Frame_without_a_code_reads_none()
    {
        using var card = SampleCards.Create(4);
        using var frame = VirtualDesk.Render(card, new CardPose(0.3));
        // Compares with the literal text, while the next check uses the constant, so together they
        // pin its value.
        Assert.Equal("none", _decoder.Decode(frame.ToRgba(), 640, 480));
        Assert.Equal(IQrDecoder.NoCode, _decoder.Decode(frame.Image));
    }

    [Fact]
    public void Text_survives_the_round_trip_including_accents()
    {
        using var code = QrCodes.Create("Canal 000123 · Añejo");
        Assert.Equal("Canal 000123 · Añejo", _decoder.Decode(code));
    }

    [Fact]
    public void Buffer_smaller_than_its_size_is_refused()
    {
        // A 640 x 480 RGBA image needs 1,228,800 bytes, so 10 must be rejected by an argument
        // check rather than fail during reading.
        Assert.Throws<ArgumentException>(() => _decoder.Decode(new byte[10], 640, 480));
    }
}
