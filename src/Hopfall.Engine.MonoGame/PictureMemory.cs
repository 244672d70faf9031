using System.Runtime.InteropServices;
using Hopfall.Engine.Rendering;

namespace Hopfall.Engine.MonoGame;

/// <summary>
/// Remembers the last frame's draw commands, so a frame whose commands are all the same (same
/// pictures at the same versions, places, colours, texts and clips) need not be drawn again.
/// </summary>
public sealed class PictureMemory
{
    readonly List<DrawCommand> last = new(1024);
    readonly List<int> versions = new(1024);
    Color lastClear;
    bool any;

    /// <summary>True when <paramref name="list"/> would draw something else than the list seen last; remembers it.</summary>
    public bool Changed(RenderList list)
    {
        if (any && Same(list)) return false;
        last.Clear();
        versions.Clear();
        var commands = CollectionsMarshal.AsSpan(list.Commands);
        for (var i = 0; i < commands.Length; i++)
        {
            last.Add(commands[i]);
            versions.Add(commands[i].Texture?.version ?? 0);
        }
        lastClear = list.ClearColor;
        any = true;
        return true;
    }

    /// <summary>Forget the last picture, so the next one counts as changed.</summary>
    public void Forget() => any = false;

    bool Same(RenderList list)
    {
        if (list.Commands.Count != last.Count || !list.ClearColor.Equals(lastClear)) return false;
        var now = CollectionsMarshal.AsSpan(list.Commands);
        var then = CollectionsMarshal.AsSpan(last);
        for (var i = 0; i < now.Length; i++)
        {
            ref var a = ref now[i];
            ref var b = ref then[i];
            if (a.Kind != b.Kind || !ReferenceEquals(a.Texture, b.Texture) || (a.Texture?.version ?? 0) != versions[i]
                || !a.Source.Equals(b.Source) || a.Transform != b.Transform || !a.Color.Equals(b.Color)
                || a.FontSize != b.FontSize || a.HasClip != b.HasClip || (a.HasClip && !a.Clip.Equals(b.Clip))
                || !string.Equals(a.Text, b.Text, StringComparison.Ordinal))
                return false;
        }
        return true;
    }
}
