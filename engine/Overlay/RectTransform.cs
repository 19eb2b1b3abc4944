using System.Numerics;

namespace Ringleader.Engine;

/// <summary>
/// The layout of an overlay element: a rectangle placed inside its parent's rectangle.
///
/// Conventions: overlay space is the screen in pixels with x to the right and y up from the
/// bottom-left corner, as <see cref="Camera.WorldToScreenPoint"/> gives it. Anchors and the pivot
/// are fractions of a rectangle, (0, 0) its bottom-left and (1, 1) its top-right corner. Positions
/// and sizes are in canvas units (see <see cref="Canvas"/>). Rotation is in degrees,
/// anticlockwise on screen, about the pivot.
///
/// The parent rectangle is that of the nearest ancestor with a RectTransform; an element with none
/// lies in the screen, measured in the canvas units of the canvas above it (or in pixels without
/// one). The element's size is the part of the parent that its anchors span plus
/// <see cref="sizeDelta"/>; its pivot sits at the anchors' reference point (the anchors
/// interpolated by the pivot) moved by <see cref="anchoredPosition"/>. The result is cached and
/// recomputed when the element, an ancestor, the screen or the canvas scale changes.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private float _rotation;
    private Vector2 _localScale = Vector2.One;

    private int _changes;
    private int _cachedChanges = -1;
    private RectTransform? _cachedParent;
    private int _cachedParentVersion;
    private Vector2 _cachedRootSize;
    private float _cachedRootScale;
    private int _version;

    private Rect _rect;
    private Matrix3x2 _localToScreen = Matrix3x2.Identity;
    private Matrix3x2 _screenToLocal = Matrix3x2.Identity;
    private bool _invertible = true;

    public Vector2 anchorMin { get => _anchorMin; set { _anchorMin = value; _changes++; } }

    public Vector2 anchorMax { get => _anchorMax; set { _anchorMax = value; _changes++; } }

    public Vector2 pivot { get => _pivot; set { _pivot = value; _changes++; } }

    /// <summary>The pivot's offset from the anchors' reference point, in canvas units.</summary>
    public Vector2 anchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; _changes++; } }

    /// <summary>The size beyond what the anchors span; with both anchors at one point, the size.</summary>
    public Vector2 sizeDelta { get => _sizeDelta; set { _sizeDelta = value; _changes++; } }

    /// <summary>Degrees about the pivot, anticlockwise on screen.</summary>
    public float rotation { get => _rotation; set { _rotation = value; _changes++; } }

    public Vector2 localScale { get => _localScale; set { _localScale = value; _changes++; } }

    /// <summary>The rectangle in the element's own space, relative to its pivot, in canvas units.</summary>
    public Rect rect
    {
        get { Refresh(); return _rect; }
    }

    /// <summary>Maps a point of the element's own space (canvas units, pivot at the origin) to screen pixels.</summary>
    public Matrix3x2 localToScreenMatrix
    {
        get { Refresh(); return _localToScreen; }
    }

    /// <summary>The pivot on screen, in pixels from the bottom-left corner. Setting it moves the element.</summary>
    public Vector2 position
    {
        get { Refresh(); return new Vector2(_localToScreen.M31, _localToScreen.M32); }
        set
        {
            ParentFrame(out var parentRect, out var parentToScreen);
            if (!Matrix3x2.Invert(parentToScreen, out var screenToParent)) return;
            var p = Vector2.Transform(value, screenToParent);
            anchoredPosition = p - ReferencePoint(parentRect);
        }
    }

    /// <summary>Screen pixels per canvas unit of this element's own space (the geometric mean of its two axes).</summary>
    public float lossyScale
    {
        get
        {
            Refresh();
            return MathF.Sqrt(MathF.Abs(_localToScreen.GetDeterminant()));
        }
    }

    /// <summary>The element's rotation on screen in degrees, its ancestors' included.</summary>
    public float screenRotation
    {
        get
        {
            Refresh();
            return MathF.Atan2(_localToScreen.M12, _localToScreen.M11) * MathUtil.Rad2Deg;
        }
    }

    /// <summary>The four corners on screen, in pixels: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners need room for four points", nameof(corners));
        Refresh();
        var r = _rect;
        corners[0] = Vector2.Transform(new Vector2(r.xMin, r.yMin), _localToScreen);
        corners[1] = Vector2.Transform(new Vector2(r.xMin, r.yMax), _localToScreen);
        corners[2] = Vector2.Transform(new Vector2(r.xMax, r.yMax), _localToScreen);
        corners[3] = Vector2.Transform(new Vector2(r.xMax, r.yMin), _localToScreen);
    }

    /// <summary>The smallest screen rectangle, in pixels, that holds the element (exact when nothing is rotated).</summary>
    public Rect screenRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetScreenCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return Rect.MinMax(min, max);
        }
    }

    /// <summary>Whether a screen point (pixels, y up) lies on the element, rotation included, edges included.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        Refresh();
        if (!_invertible) return false;
        return _rect.Contains(Vector2.Transform(screenPoint, _screenToLocal));
    }

    /// <summary>The nearest ancestor with a RectTransform, or null for an element at the top.</summary>
    public RectTransform? parentRect
    {
        get
        {
            for (var t = transform.parent; t != null; t = t.parent)
            {
                var r = t.SceneObject.GetComponent<RectTransform>();
                if (r != null) return r;
            }
            return null;
        }
    }

    // ---- set-up helpers ----

    /// <summary>Pins the element to one point of its parent: anchors and pivot at <paramref name="anchor"/>, then offset and size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 offset, Vector2 size)
    {
        _anchorMin = anchor;
        _anchorMax = anchor;
        _pivot = anchor;
        _anchoredPosition = offset;
        _sizeDelta = size;
        _changes++;
        return this;
    }

    /// <summary>Stretches the element over its parent, inset by the given margins in canvas units.</summary>
    public RectTransform Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _pivot = new Vector2(0.5f, 0.5f);
        _anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        _sizeDelta = new Vector2(-(left + right), -(bottom + top));
        _changes++;
        return this;
    }

    // ---- layout ----

    private Vector2 ReferencePoint(Rect parent)
    {
        var anchorRef = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return parent.min + parent.size * anchorRef;
    }

    private void ParentFrame(out Rect parentRectLocal, out Matrix3x2 parentToScreen)
    {
        var parent = parentRect;
        if (parent != null)
        {
            parent.Refresh();
            parentRectLocal = parent._rect;
            parentToScreen = parent._localToScreen;
            return;
        }
        RootFrame(out parentRectLocal, out parentToScreen, out _);
    }

    private void RootFrame(out Rect screenInCanvasUnits, out Matrix3x2 toScreen, out float scale)
    {
        var canvas = GetComponentInParent<Canvas>();
        scale = canvas != null ? canvas.scaleFactor : 1f;
        if (!(scale > 0f) || !float.IsFinite(scale)) scale = 1f;
        screenInCanvasUnits = new Rect(0f, 0f, Screen.width / scale, Screen.height / scale);
        toScreen = Matrix3x2.CreateScale(scale);
    }

    private void Refresh()
    {
        var parent = parentRect;
        Rect parentRectLocal;
        Matrix3x2 parentToScreen;
        if (parent != null)
        {
            parent.Refresh();
            if (_cachedChanges == _changes && ReferenceEquals(_cachedParent, parent) && _cachedParentVersion == parent._version) return;
            parentRectLocal = parent._rect;
            parentToScreen = parent._localToScreen;
            _cachedParentVersion = parent._version;
        }
        else
        {
            RootFrame(out parentRectLocal, out parentToScreen, out float scale);
            if (_cachedChanges == _changes && _cachedParent == null && _cachedRootSize == parentRectLocal.size && _cachedRootScale == scale) return;
            _cachedRootSize = parentRectLocal.size;
            _cachedRootScale = scale;
        }
        _cachedParent = parent;
        _cachedChanges = _changes;

        var size = parentRectLocal.size * (_anchorMax - _anchorMin) + _sizeDelta;
        _rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        var pivotInParent = ReferencePoint(parentRectLocal) + _anchoredPosition;
        var local = Matrix3x2.CreateScale(_localScale)
                    * Matrix3x2.CreateRotation(_rotation * MathUtil.Deg2Rad)
                    * Matrix3x2.CreateTranslation(pivotInParent);
        _localToScreen = local * parentToScreen;
        _invertible = Matrix3x2.Invert(_localToScreen, out _screenToLocal);
        _version++;
    }
}
