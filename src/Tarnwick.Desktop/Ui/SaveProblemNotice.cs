using System.Numerics;
using Tarnwick.Desktop.Text;
using Tarnwick.Platform;
using RL = Raylib_cs;

namespace Tarnwick.Desktop.Ui;

/// <summary>
/// Tells the player, once a run, that progress cannot be saved: where the store tried and how to pick another
/// folder. Shown over whatever screen is up for <see cref="ShowSeconds"/> of real time, and written to the log
/// once. It only reads the store's state, so it works the same on every screen and costs nothing while quiet.
/// </summary>
internal sealed class SaveProblemNotice
{
    public const float ShowSeconds = 12f;
    public const string Remedy = "Start the game with --data-dir FOLDER to keep progress in another folder.";

    private const float TextSize = 22f;
    private const float Padding = 16f;
    private const float Accent = 6f;

    private readonly TextLayout _layout = new();
    private float _layoutWidth = -1;
    private float _left;

    /// <summary>What is (or was) shown; null until a problem was seen.</summary>
    public string? Message { get; private set; }
    public bool Visible => _left > 0f;

    /// <summary>Once a frame: picks up the store's first problem and counts the showing time down by <paramref name="dt"/> seconds.</summary>
    public void Update(PersistentStore store, float dt)
    {
        if (Message is null)
        {
            var problem = store.SaveProblem;
            if (problem is null) return;
            Message = problem + " " + Remedy;
            _left = ShowSeconds;
            _layoutWidth = -1;
            Log.Warn("notice shown: " + Message);
            return;
        }
        if (_left > 0f && float.IsFinite(dt) && dt > 0f) _left -= dt;
    }

    /// <summary>Draws the notice along the top of the screen while it is shown.</summary>
    public void Draw(FontAtlas font, int screenWidth, int screenHeight)
    {
        if (!Visible || Message is null) return;
        float width = MathF.Min(screenWidth - 2 * Padding, 960f);
        if (width < 80f) return;
        float textWidth = width - 2 * Padding - Accent;
        if (textWidth != _layoutWidth)
        {
            _layout.Build(font, Message, TextSize, textWidth, 0, wrap: true, bestFit: false, rightToLeft: false);
            _layoutWidth = textWidth;
        }
        float lineHeight = font.LineHeight * (_layout.Size / FontAtlas.BaseSize);
        float height = _layout.LineCount * lineHeight + 2 * Padding;
        float x = MathF.Round((screenWidth - width) * 0.5f), y = MathF.Round(MathF.Min(40f, screenHeight * 0.06f));
        // Fades out over its last second.
        float alpha = MathF.Min(1f, _left);
        RL.Rlgl.DrawRenderBatchActive();
        RL.Raylib.DrawRectangleRec(new RL.Rectangle(x, y, width, height), new RL.Color(20, 20, 24, (int)(225 * alpha)));
        RL.Raylib.DrawRectangleRec(new RL.Rectangle(x, y, Accent, height), new RL.Color(240, 170, 40, (int)(255 * alpha)));
        var ink = new RL.Color(255, 255, 255, (int)(255 * alpha));
        float ty = y + Padding + (lineHeight - _layout.Size) * 0.5f;
        for (int l = 0; l < _layout.LineCount; l++)
        {
            font.Draw(_layout.Line(l), new Vector2(x + Accent + Padding, MathF.Round(ty)), _layout.Size, ink);
            ty += lineHeight;
        }
        RL.Rlgl.DrawRenderBatchActive();
    }
}
