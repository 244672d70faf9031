using System.Globalization;
using System.Text;

namespace Hopfall.Engine;

/// <summary>
/// A log file that never outgrows its bound: once the file passes <see cref="MaxBytes"/> it becomes
/// "name.1.ext" (the older ones move up, the oldest beyond <see cref="Kept"/> goes) and a fresh one
/// starts. Lines are whole and flushed at once; a line that cannot be written is dropped.
/// </summary>
public sealed class EngineLogFile : IDisposable
{
    readonly object gate = new();
    FileStream? stream;
    static readonly UTF8Encoding utf8 = new(false);

    public string Path { get; }
    public long MaxBytes { get; }
    /// <summary>How many earlier files stay beside the current one.</summary>
    public int Kept { get; }

    public EngineLogFile(string path, long maxBytes = 1 << 20, int kept = 2)
    {
        Path = path;
        MaxBytes = Math.Max(1024, maxBytes);
        Kept = Math.Max(0, kept);
    }

    /// <summary>The file that holds the <paramref name="age"/>-th earlier stretch ("Engine.1.txt"); 0 is the current one.</summary>
    public string PathOf(int age) =>
        age == 0 ? Path : System.IO.Path.ChangeExtension(Path, null) + "." + age.ToString(CultureInfo.InvariantCulture) + System.IO.Path.GetExtension(Path);

    public void Write(EngineLogLevel level, string text)
    {
        var line = string.Create(CultureInfo.InvariantCulture, $"[{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff}][{level}] {text}{Environment.NewLine}");
        var bytes = utf8.GetBytes(line);
        lock (gate)
        {
            try
            {
                var fs = Open();
                if (fs.Length > 0 && fs.Length + bytes.Length > MaxBytes) fs = Rotate();
                fs.Seek(0, SeekOrigin.End);
                fs.Write(bytes);
                fs.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                CloseLocked();
            }
        }
    }

    FileStream Open()
    {
        if (stream != null && File.Exists(Path)) return stream;
        CloseLocked();
        var dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        stream = new FileStream(Path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, 1);
        return stream;
    }

    FileStream Rotate()
    {
        CloseLocked();
        if (Kept == 0) File.Delete(Path);
        else
        {
            File.Delete(PathOf(Kept));
            for (var age = Kept - 1; age >= 0; age--)
                if (File.Exists(PathOf(age))) File.Move(PathOf(age), PathOf(age + 1));
        }
        return Open();
    }

    void CloseLocked()
    {
        try { stream?.Dispose(); } catch (IOException) { }
        stream = null;
    }

    public void Dispose()
    {
        lock (gate) CloseLocked();
    }
}
