// DrawList: the ordered draws of one pass (a camera, or the screen overlay). Later entries draw over
// earlier ones. The list keeps its array between frames, so a steady scene records without allocating.
using System.Numerics;
using Tern.Engine.Assets;
using Tern.Engine.Text;

namespace Tern.Engine.Rendering;

public sealed class DrawList
{
    private DrawCommand[] _commands;
    private int _count;
    private Rect[] _clips = new Rect[8];
    private int _clipDepth;

    public DrawList(int capacity = 256) => _commands = new DrawCommand[Math.Max(4, capacity)];

    public int Count => _count;

    /// <summary>The recorded commands in drawing order; valid until the next change to the list.</summary>
    public ReadOnlySpan<DrawCommand> Commands => new(_commands, 0, _count);

    public ref readonly DrawCommand this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return ref _commands[index];
        }
    }

    /// <summary>Nesting depth of clips still open.</summary>
    public int ClipDepth => _clipDepth;

    /// <summary>The clip in force for the next command, when any.</summary>
    public bool TryGetCurrentClip(out Rect clip)
    {
        clip = _clipDepth > 0 ? _clips[_clipDepth - 1] : default;
        return _clipDepth > 0;
    }

    public void Clear()
    {
        // Drop the references so destroyed textures and layouts are not kept alive by an idle list.
        Array.Clear(_commands, 0, _count);
        _count = 0;
        _clipDepth = 0;
    }

    /// <summary>
    /// A textured quad. <paramref name="uv"/> is in 0..1 with its origin at the texture's bottom-left;
    /// the corners go bottom-left, top-left, top-right, bottom-right. A null texture draws a plain colour.
    /// </summary>
    public void AddQuad(Texture? texture, Rect uv, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3,
        Color color, Material? material = null)
    {
        ref var c = ref Next();
        c.Kind = DrawCommandKind.Quad;
        c.Texture = texture;
        c.Material = material;
        c.Uv = uv;
        c.P0 = p0;
        c.P1 = p1;
        c.P2 = p2;
        c.P3 = p3;
        c.Color = color;
    }

    /// <summary>A laid-out text; <paramref name="color"/> tints runs that have no colour tag of their own.</summary>
    public void AddText(TextLayout layout, Matrix3x2 transform, Color color, Material? material = null)
    {
        ArgumentNullException.ThrowIfNull(layout);
        ref var c = ref Next();
        c.Kind = DrawCommandKind.Text;
        c.Layout = layout;
        c.Material = material;
        c.Transform = transform;
        c.Color = color;
    }

    /// <summary>Limits later draws to <paramref name="rect"/>, intersected with any clip already open.</summary>
    public void PushClip(Rect rect)
    {
        rect = Normalised(rect);
        if (_clipDepth > 0) rect = Intersect(_clips[_clipDepth - 1], rect);
        if (_clipDepth == _clips.Length) Array.Resize(ref _clips, _clips.Length * 2);
        _clips[_clipDepth++] = rect;
        ref var c = ref Next();
        c.Kind = DrawCommandKind.PushClip;
        c.Clip = rect;
        c.HasClip = true;
    }

    /// <summary>Closes the innermost clip. Throws when none is open, since unbalanced clips would cut the wrong draws.</summary>
    public void PopClip()
    {
        if (_clipDepth == 0) throw new InvalidOperationException("PopClip without a matching PushClip");
        _clipDepth--;
        ref var c = ref Next();
        c.Kind = DrawCommandKind.PopClip;
        c.HasClip = _clipDepth > 0;
        c.Clip = c.HasClip ? _clips[_clipDepth - 1] : default;
    }

    /// <summary>The common overlap of two rectangles; zero-sized (at the overlap's corner) when they do not meet.</summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        var x0 = MathF.Max(a.XMin, b.XMin);
        var y0 = MathF.Max(a.YMin, b.YMin);
        var x1 = MathF.Min(a.XMax, b.XMax);
        var y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    private static Rect Normalised(Rect r)
    {
        if (r.Width < 0) { r.X += r.Width; r.Width = -r.Width; }
        if (r.Height < 0) { r.Y += r.Height; r.Height = -r.Height; }
        return r;
    }

    private ref DrawCommand Next()
    {
        if (_count == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
        ref var c = ref _commands[_count++];
        c = default;
        return ref c;
    }
}
