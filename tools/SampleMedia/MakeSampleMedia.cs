// Writes the sample game's generated media: the launch and battle music, interface and battle sounds and a soft
// particle dot. Nothing here is copied from anywhere; the sounds and pictures are computed. Run from the
// repository root:
//   dotnet run tools/SampleMedia/MakeSampleMedia.cs
#:project ../../src/Engine/Engine.csproj
using System.IO.Compression;
using Engine.Assets;

var root = args.Length > 0 ? args[0] : Directory.GetCurrentDirectory();
var content = Path.Combine(root, "content", "Explorer");

Write(Path.Combine(content, "Sound", "Bgm", "1000", "1000.wav"), LaunchMusic());
Write(Path.Combine(content, "Sound", "Ui", "Click", "3001.wav"), Click());
// The battle's sounds: its music, a hit, a cast and a death.
Write(Path.Combine(content, "Sound", "Bgm", "2000", "2000.wav"), BattleMusic());
Write(Path.Combine(content, "Sound", "Effect", "Hit", "2001.wav"), Hit());
Write(Path.Combine(content, "Sound", "Effect", "Skill", "2002.wav"), Sweep(400, 1600, 0.25f));
Write(Path.Combine(content, "Sound", "Effect", "Death", "2003.wav"), Sweep(600, 120, 0.6f));
Write(Path.Combine(content, "Effect", "Texture", "spark.png"), SoftDot(32));
Console.WriteLine("Sample media written under " + content);

static void Write(string path, byte[] bytes)
{
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    File.WriteAllBytes(path, bytes);
    Console.WriteLine($"{path}: {bytes.Length} bytes");
}

// Four bars of a slow arpeggio in C major with a soft bell voice: long enough to hear it loop, small enough to ship.
static byte[] LaunchMusic()
{
    const int rate = 22050;
    int[] notes = [60, 64, 67, 72, 57, 60, 64, 69, 53, 57, 60, 65, 55, 59, 62, 67];
    const float step = 0.375f;
    var total = (int)(rate * step * notes.Length);
    var pcm = new float[total];
    for (var n = 0; n < notes.Length; n++)
    {
        var freq = 440.0 * Math.Pow(2, (notes[n] - 69) / 12.0);
        var start = (int)(n * step * rate);
        var length = (int)(1.2f * rate);
        for (var i = 0; i < length && start + i < total; i++)
        {
            var t = i / (double)rate;
            var env = Math.Exp(-3.0 * t) * Math.Min(1.0, t * 200);
            var v = Math.Sin(2 * Math.PI * freq * t) + (0.3 * Math.Sin(4 * Math.PI * freq * t));
            pcm[start + i] += (float)(0.25 * env * v);
        }
    }
    // Ends fade in and out so the loop point does not click.
    var fade = rate / 20;
    for (var i = 0; i < fade; i++)
    {
        pcm[i] *= i / (float)fade;
        pcm[total - 1 - i] *= i / (float)fade;
    }
    return WavWriter.Mono16(pcm, rate);
}

// Two bars of a driving minor figure for the battle, looped by the sound pool.
static byte[] BattleMusic()
{
    const int rate = 22050;
    int[] notes = [57, 57, 64, 57, 60, 57, 64, 62, 55, 55, 62, 55, 59, 55, 62, 60];
    const float step = 0.2f;
    var total = (int)(rate * step * notes.Length);
    var pcm = new float[total];
    for (var n = 0; n < notes.Length; n++)
    {
        var freq = 440.0 * Math.Pow(2, (notes[n] - 69) / 12.0);
        var start = (int)(n * step * rate);
        var length = (int)(0.35f * rate);
        for (var i = 0; i < length && start + i < total; i++)
        {
            var t = i / (double)rate;
            var env = Math.Exp(-8.0 * t) * Math.Min(1.0, t * 300);
            // A square-ish voice: the odd partials of a plucked string.
            var v = Math.Sin(2 * Math.PI * freq * t) + (Math.Sin(6 * Math.PI * freq * t) / 3);
            pcm[start + i] += (float)(0.22 * env * v);
        }
    }
    var fade = rate / 40;
    for (var i = 0; i < fade; i++)
    {
        pcm[i] *= i / (float)fade;
        pcm[total - 1 - i] *= i / (float)fade;
    }
    return WavWriter.Mono16(pcm, rate);
}

// A short thud: low sine with a noise attack, from a fixed seed so the file is the same on every run.
static byte[] Hit()
{
    const int rate = 22050;
    var pcm = new float[rate / 6];
    var random = new Random(2001);
    for (var i = 0; i < pcm.Length; i++)
    {
        var t = i / (double)rate;
        var body = Math.Exp(-25 * t) * Math.Sin(2 * Math.PI * (140 - (200 * t)) * t);
        var noise = Math.Exp(-90 * t) * ((random.NextDouble() * 2) - 1);
        pcm[i] = (float)(0.5 * body + (0.3 * noise));
    }
    return WavWriter.Mono16(pcm, rate);
}

// A tone gliding from one pitch to another, fading out.
static byte[] Sweep(double from, double to, float seconds)
{
    const int rate = 22050;
    var pcm = new float[(int)(rate * seconds)];
    var phase = 0.0;
    for (var i = 0; i < pcm.Length; i++)
    {
        var k = i / (double)pcm.Length;
        phase += 2 * Math.PI * (from + ((to - from) * k)) / rate;
        pcm[i] = (float)(0.3 * (1 - k) * Math.Min(1.0, i / 200.0) * Math.Sin(phase));
    }
    return WavWriter.Mono16(pcm, rate);
}

static byte[] Click()
{
    const int rate = 22050;
    var pcm = new float[rate / 10];
    for (var i = 0; i < pcm.Length; i++)
    {
        var t = i / (double)rate;
        pcm[i] = (float)(0.4 * Math.Exp(-60 * t) * Math.Sin(2 * Math.PI * 1800 * t));
    }
    return WavWriter.Mono16(pcm, rate);
}

// A white dot whose alpha falls off smoothly from the centre, the usual particle sprite.
static byte[] SoftDot(int size)
{
    var raw = new byte[size * ((size * 4) + 1)];
    var c = (size - 1) / 2f;
    for (var y = 0; y < size; y++)
    {
        var row = y * ((size * 4) + 1);
        raw[row] = 0;
        for (var x = 0; x < size; x++)
        {
            var d = MathF.Sqrt(((x - c) * (x - c)) + ((y - c) * (y - c))) / c;
            var a = Math.Clamp(1f - d, 0f, 1f);
            a *= a;
            var p = row + 1 + (x * 4);
            raw[p] = raw[p + 1] = raw[p + 2] = 255;
            raw[p + 3] = (byte)(a * 255);
        }
    }
    using var png = new MemoryStream();
    png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
    var ihdr = new byte[13];
    BigEndian(ihdr, 0, size);
    BigEndian(ihdr, 4, size);
    ihdr[8] = 8;
    ihdr[9] = 6;
    Chunk(png, "IHDR", ihdr);
    using (var z = new MemoryStream())
    {
        using (var zs = new ZLibStream(z, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            zs.Write(raw);
        }
        Chunk(png, "IDAT", z.ToArray());
    }
    Chunk(png, "IEND", []);
    return png.ToArray();
}

static void Chunk(Stream s, string type, byte[] data)
{
    var head = new byte[8];
    BigEndian(head, 0, data.Length);
    for (var i = 0; i < 4; i++)
    {
        head[4 + i] = (byte)type[i];
    }
    s.Write(head);
    s.Write(data);
    var crc = Crc32(head.AsSpan(4), data);
    var tail = new byte[4];
    BigEndian(tail, 0, (int)crc);
    s.Write(tail);
}

static void BigEndian(byte[] b, int at, int v)
{
    b[at] = (byte)(v >> 24);
    b[at + 1] = (byte)(v >> 16);
    b[at + 2] = (byte)(v >> 8);
    b[at + 3] = (byte)v;
}

static uint Crc32(ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
{
    var crc = 0xFFFFFFFFu;
    void Feed(ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }
    }
    Feed(type);
    Feed(data);
    return crc ^ 0xFFFFFFFFu;
}
