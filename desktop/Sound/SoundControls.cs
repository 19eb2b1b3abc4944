using System.Numerics;
using Raylib_cs;
using Ringleader.Engine;
using Ringleader.Game;

namespace Ringleader.Desktop;

/// <summary>
/// The player's sound controls: M mutes and unmutes at any time; on the pause screen two bars
/// show the music and effects volumes, which the arrow keys (up and down choose, left and right
/// change), plus and minus, or a click or drag on a bar set, and a click on the mute line mutes.
/// Every change is kept in the store.
/// </summary>
public sealed class SoundControls
{
    public const string MuteLine = "Sound on \u2022 M to mute";
    public const string MutedLine = "Muted \u2022 M to unmute";
    public const string Hint = "Up/Down choose \u2022 Left/Right or +/- change";

    private static readonly string[] Labels = { "Music", "Effects" };
    private static readonly string[] Percents = Enumerable.Range(0, 11).Select(i => i * 10 + "%").ToArray();
    private static readonly Engine.Color TextColour = new(1f, 1f, 1f);
    private static readonly Engine.Color DimColour = new(0.7f, 0.72f, 0.78f);

    private int _row;
    private int _dragging = -1;

    private static SoundSettings Settings => Engine.Audio.Settings;

    /// <summary>The row the keys change: 0 the music, 1 the effects.</summary>
    public int SelectedRow => _row;

    /// <summary>Mutes or unmutes and keeps the choice.</summary>
    public static void ToggleMute()
    {
        Settings.ToggleMute();
        Settings.Save();
    }

    /// <summary>A key pressed on the pause screen; true when it was one of the sound keys.</summary>
    public bool HandleKey(KeyboardKey key)
    {
        switch (key)
        {
            case KeyboardKey.M:
                ToggleMute();
                return true;
            case KeyboardKey.Up:
            case KeyboardKey.Down:
                _row = 1 - _row;
                return true;
            case KeyboardKey.Left:
            case KeyboardKey.Minus:
            case KeyboardKey.KpSubtract:
                Change(_row, Volume(_row) - SoundSettings.Step);
                return true;
            case KeyboardKey.Right:
            case KeyboardKey.Equal:
            case KeyboardKey.KpAdd:
                Change(_row, Volume(_row) + SoundSettings.Step);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// The pointer on the pause screen, once a frame; true while it works a control (a press
    /// on a bar or on the mute line, then the drag until it is let go).
    /// </summary>
    public bool HandlePointer(Vector2 pointer, bool pressed, bool held, int w, int h)
    {
        var layout = new Layout(w, h);
        if (_dragging >= 0)
        {
            if (held)
            {
                SetFromPointer(_dragging, pointer.X, layout, save: false);
                return true;
            }
            Settings.Save();
            Engine.Audio.Play(SoundCues.Button);
            _dragging = -1;
            return true;
        }
        if (!pressed) return false;
        for (int row = 0; row < 2; row++)
        {
            if (!layout.Hit(row, pointer)) continue;
            _row = row;
            _dragging = row;
            SetFromPointer(row, pointer.X, layout, save: false);
            return true;
        }
        if (layout.HitMute(pointer))
        {
            ToggleMute();
            return true;
        }
        return false;
    }

    public void Draw(OverlayRenderer overlay, int w, int h)
    {
        var layout = new Layout(w, h);
        var settings = Settings;
        for (int row = 0; row < 2; row++)
        {
            var bar = layout.Bar(row);
            bool selected = row == _row;
            float volume = Volume(row);
            var label = overlay.MeasureRichText(Labels[row], layout.TextSize);
            overlay.DrawRichText(Labels[row], new Vector2(bar.X - layout.Gap - label.X * 0.5f, bar.Y + bar.Height * 0.5f), layout.TextSize, selected ? TextColour : DimColour, outline: true);
            Raylib.DrawRectangleRec(bar, new Raylib_cs.Color(30, 34, 46, 220));
            var fill = bar with { Width = bar.Width * volume };
            var colour = settings.IsMuted ? new Raylib_cs.Color(110, 110, 120, 255)
                : selected ? new Raylib_cs.Color(255, 214, 80, 255) : new Raylib_cs.Color(170, 190, 220, 255);
            Raylib.DrawRectangleRec(fill, colour);
            Raylib.DrawRectangleLinesEx(bar, selected ? 3f : 2f, selected ? Raylib_cs.Color.White : new Raylib_cs.Color(180, 184, 196, 255));
            var percent = Percents[Math.Clamp((int)MathF.Round(volume * 10f), 0, 10)];
            var size = overlay.MeasureRichText(percent, layout.TextSize);
            overlay.DrawRichText(percent, new Vector2(bar.X + bar.Width + layout.Gap + size.X * 0.5f, bar.Y + bar.Height * 0.5f), layout.TextSize, selected ? TextColour : DimColour, outline: true);
        }
        overlay.DrawRichText(settings.IsMuted ? MutedLine : MuteLine, layout.MuteCentre, layout.TextSize, settings.IsMuted ? new Engine.Color(1f, 0.55f, 0.45f) : TextColour, outline: true);
        overlay.DrawRichText(Hint, layout.HintCentre, layout.TextSize * 0.8f, DimColour, outline: true);
    }

    private static float Volume(int row) => row == 0 ? Settings.Music : Settings.Effects;

    private static void Change(int row, float volume, bool save = true)
    {
        float before = Volume(row);
        if (row == 0) Settings.SetMusic(volume);
        else Settings.SetEffects(volume);
        if (Volume(row) == before) return;
        if (save) Settings.Save();
        Engine.Audio.Play(SoundCues.Button); // heard at the new effects volume
    }

    private static void SetFromPointer(int row, float x, Layout layout, bool save)
    {
        var bar = layout.Bar(row);
        float volume = SoundSettings.Tenths((x - bar.X) / bar.Width);
        if (row == 0) Settings.SetMusic(volume);
        else Settings.SetEffects(volume);
        if (save) Settings.Save();
    }

    /// <summary>Where the controls sit on a screen of w by h: below the pause line, centred.</summary>
    private readonly struct Layout
    {
        private readonly int _w, _h;

        public Layout(int w, int h)
        {
            _w = w;
            _h = h;
        }

        public float TextSize => MathF.Round(MathF.Max(16f, _h / 26f));

        public float Gap => TextSize * 0.6f;

        public Rectangle Bar(int row)
        {
            float width = MathF.Max(160f, _w * 0.28f);
            float height = MathF.Max(14f, TextSize * 0.8f);
            return new Rectangle(_w * 0.5f - width * 0.5f, _h * (0.55f + 0.09f * row), width, height);
        }

        /// <summary>A bar takes presses a little above, below and beside it as well.</summary>
        public bool Hit(int row, Vector2 p)
        {
            var bar = Bar(row);
            float pad = bar.Height * 0.6f;
            return p.X >= bar.X - pad && p.X <= bar.X + bar.Width + pad && p.Y >= bar.Y - pad && p.Y <= bar.Y + bar.Height + pad;
        }

        public Vector2 MuteCentre => new(_w * 0.5f, _h * 0.77f);

        public Vector2 HintCentre => new(_w * 0.5f, _h * 0.84f);

        public bool HitMute(Vector2 p) => MathF.Abs(p.Y - MuteCentre.Y) <= TextSize * 0.7f && MathF.Abs(p.X - MuteCentre.X) <= _w * 0.2f;
    }
}
