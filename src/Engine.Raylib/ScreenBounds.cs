using System.Numerics;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// The pixel rectangle (top-left origin) that boxes seen by one camera cover on the frame, grown box by box. A box that
/// reaches behind the near plane covers the whole frame. Each box's own rectangle also marks <see cref="Smoothing"/>,
/// when set.
/// </summary>
internal sealed class ScreenBounds
{
    private Matrix4x4 _view;
    private float _tanX, _tanY, _near;
    private int _width, _height;
    private float _minX, _minY, _maxX, _maxY;

    public SmoothingArea? Smoothing { get; set; }

    public void Begin(Camera camera, int width, int height)
    {
        var t = camera.transform;
        _view = Matrix4x4.CreateTranslation(-t.position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(t.rotation));
        _tanY = MathF.Tan(camera.fieldOfView * MathF.PI / 360f);
        _tanX = _tanY * width / Math.Max(1, height);
        _near = Math.Max(0.001f, camera.nearClipPlane);
        _width = width; _height = height;
        Reset();
    }

    /// <summary>Forgets the boxes added, keeping the camera and frame of <see cref="Begin"/>.</summary>
    public void Reset()
    {
        _minX = _minY = float.MaxValue;
        _maxX = _maxY = float.MinValue;
    }

    /// <summary>Adds a box given in the space that <paramref name="toWorld"/> takes to the world.</summary>
    public void Add(Vector3 min, Vector3 max, in Matrix4x4 toWorld)
    {
        var m = toWorld * _view;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var p = Vector3.Transform(corner, m);
            if (p.Z < _near)
            {
                minX = minY = float.MinValue;
                maxX = maxY = float.MaxValue;
                break;
            }
            float x = (0.5f + 0.5f * p.X / (p.Z * _tanX)) * _width;
            float y = (0.5f - 0.5f * p.Y / (p.Z * _tanY)) * _height;
            minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
            minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
        }
        _minX = MathF.Min(_minX, minX); _maxX = MathF.Max(_maxX, maxX);
        _minY = MathF.Min(_minY, minY); _maxY = MathF.Max(_maxY, maxY);
        Smoothing?.Add(minX, minY, maxX, maxY);
    }

    /// <summary>Pixels of the frame covered; 0 when nothing is.</summary>
    public float Area => TryGetRect(out var r) ? r.Width * r.Height : 0;

    /// <summary>The covered part of the frame; false when nothing is covered.</summary>
    public bool TryGetRect(out Rectangle rect)
    {
        float x0 = MathF.Max(0, _minX), y0 = MathF.Max(0, _minY);
        float x1 = MathF.Min(_width, _maxX), y1 = MathF.Min(_height, _maxY);
        rect = new Rectangle(x0, y0, x1 - x0, y1 - y0);
        return x1 > x0 && y1 > y0;
    }
}
