using System.Text.Json;

namespace Hopfall.Tests.Data;

/// <summary>Captures storage log lines written on the current thread while it lives, in place of the usual sink.</summary>
sealed class LogCapture : IDisposable
{
    // The sink set below belongs to the current engine; a test without one gets its own.
    readonly Hopfall.Engine.Engine? own = Hopfall.Engine.Engine.HasCurrent ? null : new();
    readonly Action<string, string>? previous = StorageLog.Sink;
    readonly int thread = Environment.CurrentManagedThreadId;

    public List<(string Level, string Text)> Lines { get; } = new();

    public LogCapture() => StorageLog.Sink = (level, text) =>
    {
        if (Environment.CurrentManagedThreadId == thread) Lines.Add((level, text));
    };

    public void Dispose()
    {
        StorageLog.Sink = previous;
        own?.Shutdown();
    }
}

/// <summary>A fresh folder per test.</summary>
sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "hopfall-data-" + Guid.NewGuid().ToString("N"));

    public TempFolder() => Directory.CreateDirectory(Path);

    public string File(string name) => System.IO.Path.Combine(Path, name).Replace('\\', '/');

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch { }
    }
}

static class Records
{
    static readonly JsonSerializerOptions dump = new() { IncludeFields = true };

    /// <summary>Public content as an independent serializer sees it, for comparing graphs.</summary>
    public static string Dump(object? value) => JsonSerializer.Serialize(value, value?.GetType() ?? typeof(object), dump);

    public static Level SampleLevel()
    {
        var target = new Cell { StarParameter = Kind.Red, Name = "red", Texture = "2", EliminateTypeList = { Eliminate.CanCross, Eliminate.CanSkill } };
        var level = new Level
        {
            Level_ = 7,
            StarSpeed = 4.25f,
            Difficulty = Grade.Hard,
            IsIceLevel = true,
            levelTargetList = { new Level.LevelTarget { StarBaseInfo = target, Count = 12 }, new Level.LevelTarget { StarBaseInfo = null, Count = 1 } },
            OctopusRowList = { 3, 9 },
        };
        level.levelMapList.Add(new Cell { StarParameter = Kind.Obstacle, RandomList = { 1, 4, 5 }, RiverFishSpeed = 0.5f });
        level.levelMapList.Add(target); // the same record twice in one graph
        return level;
    }

    public static Profile SampleProfile()
    {
        var p = new Profile { PassportId = null, UserId = "玩家-42", CurLevel = 31, MusicVolume = 0.25f, Tags = { "a", null!, "a", "" } };
        p.TimeRewardArray[1] = 1800; p.TimeRewardArray[5] = long.MaxValue;
        p.TimeRewardValueArray[1] = 150;
        p.Gold = 12345;
        return p;
    }
}
