using Bascule.Engine;
using Game;

namespace Bascule;

/// <summary>
/// One level played from its start as the level flow reaches it, by one bot: play is pressed at the main menu,
/// every level before the one on trial ends as soon as it starts and next level is pressed at once, so the
/// session comes to it in the round and with the tutorial step a player would have. The trial is done when
/// that level ends or the game is over; it keeps the level's score and complaint peak.
/// </summary>
public sealed class LevelTrial : IBot
{
    private readonly IBot _player;
    private readonly string _levelId;
    private readonly int _tutorialStep;
    private readonly EventManager _events;
    private readonly CombatManager _combat;
    private readonly ScenesManager _scenes;
    private bool _started;
    private bool _onTrial;
    private bool _levelEnding;
    private bool _nextLevelDue;

    /// <param name="tutorialStep">The tutorial step the session starts at: 1 for a new player, past the last step once the tutorial is behind.</param>
    public LevelTrial(World world, IBot player, string levelId, int tutorialStep)
    {
        _player = player;
        _levelId = levelId;
        _tutorialStep = tutorialStep;
        var container = world.Container;
        _events = container.Resolve<EventManager>();
        _combat = container.Resolve<CombatManager>();
        _scenes = container.Resolve<ScenesManager>();
        _events.Attach<OnLevelStart>(OnLevelStart);
        _events.Attach<OnLevelEnd>(OnLevelEnd);
        _events.Attach<OnGameover>(OnGameover);
        _events.Attach<OnCombatChanged>(OnCombatChanged);
    }

    public bool IsDone { get; private set; }

    /// <summary>Whether the level on trial was played to its end.</summary>
    public bool Survived { get; private set; }

    /// <summary>What the level on trial scored, so far or at its end.</summary>
    public float Score { get; private set; }

    public float ComplaintPeak { get; private set; }

    public void BeforeFrame(World world)
    {
        // A level end not followed by a start in the same frame is the next-level panel, not a restart.
        if (_levelEnding)
        {
            _levelEnding = false;
            if (_onTrial)
            {
                Survived = true;
                IsDone = true;
                return;
            }
            _nextLevelDue = true;
        }
        if (!_started && _scenes.ActiveScene?.Name == SessionDriver.MainMenuScene)
        {
            _started = true;
            if (_combat.TutorialStep != _tutorialStep)
                _combat.TutorialStep = _tutorialStep;
            _events.Trigger<OnCombatStart>();
        }
        else if (_nextLevelDue)
        {
            _nextLevelDue = false;
            _events.Trigger<OnNextLevel>();
        }
        if (_onTrial)
            _player.BeforeFrame(world);
    }

    private void OnLevelStart()
    {
        _levelEnding = false;
        _onTrial = _combat.CurrentLevel?.Id == _levelId;
        if (!_onTrial)
            _combat.LevelDuration = 0f;
    }

    private void OnLevelEnd() => _levelEnding = true;

    private void OnGameover()
    {
        if (_onTrial)
            IsDone = true;
    }

    private void OnCombatChanged()
    {
        if (!_onTrial)
            return;
        Score = _combat.LevelScore;
        ComplaintPeak = Math.Max(ComplaintPeak, _combat.Complaint);
    }
}
