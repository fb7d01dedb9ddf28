using Bascule.Engine.Coroutines;
using Bascule.Engine.Injection;
using Bascule.Engine.Scene;

namespace Game;

/// <summary>
/// The root component of a level, whose object is named after the level's id. While its level is the current
/// one it places the camera, on the pose of the player's tutorial step when the level has one, otherwise on
/// the level's normal view, and it runs the tutorial's clock: a step with a row in the tutorial table
/// advances by itself after the row's time, and the step change moves the camera on to the next pose.
/// </summary>
public class LevelHelper : Component
{
    /// <summary>The level's normal view.</summary>
    public LevelCameraHelper? levelCamera;

    /// <summary>Views of the tutorial steps played in this level.</summary>
    public List<TutorialLevelCameraHelper> tutorialCameras = new();

    [Inject] private ConfigManager _config_manager = null!;
    [Inject] private CombatManager _combat_manager = null!;
    [Inject] private EventManager _event_manager = null!;
    [Inject] private Scheduler _scheduler = null!;

    // The pending advance of the tutorial step.
    private RoutineHandle _tutorial_routine;

    protected override void OnEnable()
    {
        _event_manager.Attach<OnLevelStart>(_on_level_start);
        _event_manager.Attach<OnLevelEnd>(_on_level_end);
        _event_manager.Attach<OnTutorialStepChanged>(_on_tutorial_step_changed);
        _try_update_camera(tweened: false);
    }

    protected override void OnDisable()
    {
        _cancel_tutorial_advance();
        _event_manager.Detach<OnLevelStart>(_on_level_start);
        _event_manager.Detach<OnLevelEnd>(_on_level_end);
        _event_manager.Detach<OnTutorialStepChanged>(_on_tutorial_step_changed);
    }

    private void _on_level_start() => _try_update_camera(tweened: false);

    private void _on_level_end() => _cancel_tutorial_advance();

    private void _on_tutorial_step_changed() => _try_update_camera(tweened: true);

    private bool _is_valid() =>
        _combat_manager.IsValidCombat && _combat_manager.CurrentLevel is { } level && level.Id == Object.Name;

    // A step with a row schedules its own advance (a pending one is left to run) and shows its pose;
    // without a row or a pose the level's normal view is shown at once.
    private void _try_update_camera(bool tweened)
    {
        if (!_is_valid())
            return;
        if (_find_step(_combat_manager.TutorialStep) is { } step)
        {
            _tutorial_routine = _scheduler.Delay(_seconds(step.Time), _advance_tutorial);
            if (_find_pose(step.Id) is { } pose)
            {
                if (tweened)
                    pose.ApplyToCamera(_seconds(step.CameraMoveTime));
                else
                    pose.ApplyToCamera();
                return;
            }
        }
        if (levelCamera is null)
        {
            World.Log.Warning("Level '" + Object.Name + "' has no level camera");
            return;
        }
        levelCamera.ApplyToCamera();
    }

    private void _advance_tutorial() => _combat_manager.TutorialStep = _combat_manager.TutorialStep + 1;

    private void _cancel_tutorial_advance()
    {
        if (_scheduler.IsValid(_tutorial_routine))
            _scheduler.Kill(_tutorial_routine);
    }

    private TutorialData? _find_step(int id)
    {
        var rows = _config_manager.TutorialData;
        for (var i = 0; i < rows.Count; i++)
        {
            if (rows[i].Id == id)
                return rows[i];
        }
        return null;
    }

    private TutorialLevelCameraHelper? _find_pose(int step)
    {
        for (var i = 0; i < tutorialCameras.Count; i++)
        {
            if (tutorialCameras[i] is { } pose && pose.Step == step)
                return pose;
        }
        return null;
    }

    // A negative or unreadable time in the table counts as none, so it cannot stop the level from starting.
    private static float _seconds(float seconds) => seconds > 0f ? seconds : 0f;
}
