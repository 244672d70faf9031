using System.Text;

namespace Hopfall.Engine;

/// <summary>A shipped text or binary file: its raw bytes and, decoded on demand, its UTF-8 text.</summary>
public sealed class TextAsset
{
    string? _text;

    public string name { get; set; }
    public byte[] bytes { get; }

    public TextAsset(byte[] bytes, string name = "")
    {
        this.bytes = bytes ?? Array.Empty<byte>();
        this.name = name;
    }

    public TextAsset(string text, string name = "") : this(Encoding.UTF8.GetBytes(text ?? ""), name)
    {
        _text = text ?? "";
    }

    /// <summary>The bytes as UTF-8 (a leading byte-order mark is dropped).</summary>
    public string text
    {
        get
        {
            if (_text != null) return _text;
            var span = bytes.AsSpan();
            if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) span = span[3..];
            return _text = Encoding.UTF8.GetString(span);
        }
    }

    public long dataSize => bytes.LongLength;

    public override string ToString() => text;
}
