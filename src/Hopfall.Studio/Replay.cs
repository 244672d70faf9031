using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Hopfall.Engine;

namespace Hopfall.Studio;

/// <summary>One input the game took, at a frame counted from the game's start.</summary>
public readonly record struct ReplayInput(int Frame, char Kind, float X, float Y, Key Key = Key.Escape)
{
    /// <summary>Pointer down, move and up; key down and up.</summary>
    public const char Down = 'D', Move = 'M', Up = 'U', KeyDown = 'K', KeyUp = 'k';
}

/// <summary>
/// An attempt kept as what makes it again: the level record it played (by its fingerprint), the
/// seed, and every input the game took, frame by frame at a fixed frame time. Written as a small
/// versioned JSON file (content/README.md describes it).
/// </summary>
public sealed class Replay
{
    public const string Format = "hopfall-replay";
    public const int Version = 1;
    public const float FrameTime = 1f / 60f;
    public const string Extension = ".replay.json";

    public int Level { get; init; }
    public int LevelId { get; init; }
    public string Record { get; init; } = "";
    public int Seed { get; init; }
    /// <summary>"play-test" or "bot".</summary>
    public string Source { get; init; } = "";
    /// <summary>How it ended: "won", "out of laps", "hit", "left".</summary>
    public string Ending { get; init; } = "";
    public int Frames { get; init; }
    public List<ReplayInput> Inputs { get; init; } = new();

    /// <summary>The fingerprint of a compiled level record: a replay plays only the record it was made on.</summary>
    public static string Fingerprint(byte[] record) => Convert.ToHexString(SHA256.HashData(record)).ToLowerInvariant();

    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("Format", Format);
            w.WriteNumber("Version", Version);
            w.WriteNumber("Level", Level);
            w.WriteNumber("LevelId", LevelId);
            w.WriteString("Record", Record);
            w.WriteNumber("Seed", Seed);
            w.WriteString("Source", Source);
            w.WriteString("Ending", Ending);
            w.WriteNumber("FrameTime", FrameTime);
            w.WriteNumber("Frames", Frames);
            w.WriteStartArray("Inputs");
            foreach (var i in Inputs)
            {
                w.WriteStartArray();
                w.WriteNumberValue(i.Frame);
                w.WriteStringValue(i.Kind.ToString());
                if (i.Kind is ReplayInput.KeyDown or ReplayInput.KeyUp) w.WriteStringValue(i.Key.ToString());
                else
                {
                    w.WriteNumberValue(MathF.Round(i.X, 2));
                    w.WriteNumberValue(MathF.Round(i.Y, 2));
                }
                w.WriteEndArray();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>Reads a replay file's text; null with the reason when it is not one this build plays.</summary>
    public static Replay? Parse(string text, out string why)
    {
        why = "";
        try
        {
            using var doc = JsonDocument.Parse(text);
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object || !r.TryGetProperty("Format", out var f) || f.GetString() != Format) { why = "not a replay file"; return null; }
            var version = r.GetProperty("Version").GetInt32();
            if (version != Version) { why = $"replay version {version.ToString(CultureInfo.InvariantCulture)}; this build plays version {Version.ToString(CultureInfo.InvariantCulture)}"; return null; }
            if (Math.Abs(r.GetProperty("FrameTime").GetSingle() - FrameTime) > 1e-6f) { why = "a frame time this build does not play"; return null; }
            var inputs = new List<ReplayInput>();
            var last = 0;
            var frames = r.GetProperty("Frames").GetInt32();
            foreach (var e in r.GetProperty("Inputs").EnumerateArray())
            {
                var frame = e[0].GetInt32();
                var kind = e[1].GetString() is [var k] ? k : '?';
                if (frame < last || frame > frames) { why = "inputs out of order"; return null; }
                last = frame;
                inputs.Add(kind switch
                {
                    ReplayInput.KeyDown or ReplayInput.KeyUp => new ReplayInput(frame, kind, 0, 0, Enum.Parse<Key>(e[2].GetString()!)),
                    ReplayInput.Down or ReplayInput.Move or ReplayInput.Up => new ReplayInput(frame, kind, e[2].GetSingle(), e[3].GetSingle()),
                    _ => throw new FormatException($"input kind '{kind}'"),
                });
            }
            return new Replay
            {
                Level = r.GetProperty("Level").GetInt32(), LevelId = r.GetProperty("LevelId").GetInt32(), Record = r.GetProperty("Record").GetString() ?? "",
                Seed = r.GetProperty("Seed").GetInt32(), Source = r.GetProperty("Source").GetString() ?? "", Ending = r.GetProperty("Ending").GetString() ?? "",
                Frames = frames, Inputs = inputs,
            };
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or ArgumentException or IndexOutOfRangeException)
        {
            why = "damaged replay file: " + e.Message;
            return null;
        }
    }

    /// <summary>The file name a replay is saved under.</summary>
    public string FileName => string.Create(CultureInfo.InvariantCulture, $"level_{LevelId}_{Source}_seed{Seed}{Extension}");
}
