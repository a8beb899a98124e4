using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Kestrune.Engine.Platform;
using Kestrune.Game.Editor;
using Kestrune.Game.Screens;

namespace Kestrune.Automation;

/// <summary>
/// The editor's 3D view for scripts: grip KEY DX DY [S] drags the selection's grip of that value with the mouse
/// (pressed where the grip shows, moved by DX, DY window pixels over S seconds, released); and the dump's
/// "editorView": the camera's pose, the grips with their window pixels, and the parts selected and under the pointer.
/// </summary>
sealed class EditorViewSteps : IStepProvider
{
    public void Register()
    {
        ScenarioSteps.Register("grip", a =>
        {
            a.MaxArgs(4);
            string key = a.Arg(0, "the key of a value with a grip (length, rise, angle, radius, at, offset, to)");
            float Px(int i)
            {
                var t = a.Arg(i, "a pixel distance");
                return float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
                    ? v : throw new ScenarioParseException($"'grip' needs a pixel distance, not '{t}'");
            }
            var by = new Vector2(Px(1), Px(2));
            double s = a.OptSeconds(3, 0.6);
            return new GripStep(key, by, s);
        });
        StateDump.Members["editorView"] = Dump;
    }

    static EditorScene Scene() => UIManager.ins && UIManager.ins.uiEditor ? UIManager.ins.uiEditor.scene : null;

    /// <summary>Where the grip of <paramref name="key"/> shows, in window pixels from the top-left.</summary>
    static Vector2? GripPixel(EditorScene es, string key)
    {
        foreach (var h in es.handles.Handles)
            if (h.field.key == key)
            {
                var p = es.orbit.Camera.WorldToPixel(h.position);
                return p.Z > 0 ? new Vector2(p.X, p.Y) : null;
            }
        return null;
    }

    sealed class GripStep(string key, Vector2 by, double seconds) : ScenarioStep
    {
        ScenarioStep _drag;

        public override bool Begin(ScenarioContext ctx)
        {
            var es = Scene();
            if (!es) throw new StepFailedException("the editor is not open");
            var from = GripPixel(es, key) ?? throw new StepFailedException($"the selection has no grip for '{key}' in view");
            _drag = InputSteps.Drag(from, from + by, seconds);
            return _drag.Begin(ctx);
        }

        public override bool AfterFrame(ScenarioContext ctx) => _drag.AfterFrame(ctx);
    }

    static JsonNode Dump(GameSession s)
    {
        var es = Scene();
        if (!es) return null;
        var g = es.orbit.goal;
        var grips = new JsonArray();
        foreach (var h in es.handles.Handles)
        {
            var p = es.orbit.Camera.WorldToPixel(h.position);
            grips.Add(new JsonObject { ["key"] = h.field.key, ["x"] = p.X, ["y"] = p.Y, ["visible"] = p.Z > 0 });
        }
        static JsonNode Part(PartRef p) => p.IsNone ? null : new JsonObject { ["kind"] = p.kind == PartKind.Segment ? "segment" : "item", ["index"] = p.index };
        return new JsonObject
        {
            ["camera"] = new JsonObject { ["target"] = new JsonArray(g.target.X, g.target.Y, g.target.Z), ["yaw"] = g.yaw, ["pitch"] = g.pitch, ["distance"] = g.distance },
            ["grips"] = grips,
            ["selected"] = Part(es.model.Selection),
            ["hover"] = Part(es.hover),
            ["dragging"] = es.Dragging,
            ["built"] = es.view.LastBuilt,
        };
    }
}
