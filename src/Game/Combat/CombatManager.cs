using Bascule.Engine;
using Bascule.Engine.Content;
using Bascule.Engine.Injection;
using Bascule.Engine.Input;
using Bascule.Engine.Logging;
using Bascule.Engine.Paths;
using Bascule.Engine.Rendering;
using Bascule.Engine.Scene;
using Bascule.Engine.Storage;
using Game.Combat.CombatFSM;
using Game.Data;
using Game.FSM;

namespace Game;

/// <summary>
/// The session service: whether a session runs, the current level and round, the level's timing, scores,
/// complaint, pause, the HUD's visibility, the tutorial step and the help highlight. Every change others show
/// or react to is announced on the bus. It owns the level flow and the pool of vehicles, and chooses levels.
/// The best score and the tutorial step live in the device store, whose file is written when a level ends,
/// at game over, when the application loses focus and when it quits, not on every change.
/// </summary>
public class CombatManager : IInitializable, ITickable, IDisposable
{
    private const string BestScoreKey = "best_score";
    private const string TutorialKey = "tutorial";

    [Inject] private ConfigManager _config_manager = null!;
    [Inject] private EventManager _event_manager = null!;
    [Inject] private StateMachine _fsm = null!;
    [Inject] private KeyValueStore _store = null!;
    [Inject] private World _world = null!;
    [Inject] private InputState _input = null!;
    [Inject] private Application _application = null!;
    [Inject] private Log _log = null!;
    [Inject] private Container _di_container = null!;
    [Inject] private ContentLibrary _content_library = null!;
    [Inject] private PathRegistry _paths = null!;
    [Inject] private RandomSource _random = null!;
    [Inject] private ProjectInstaller.Settings _settings = null!;

    private readonly Dictionary<int, List<IPooledVehicle>> _vehicle_pool = new();
    private readonly Dictionary<string, VehicleHelper> _vehicle_prefabs = new();
    private readonly Dictionary<string, Material?> _body_materials = new();
    // Object names by vehicle type id, made once each so that dressing a reused vehicle allocates nothing.
    private readonly Dictionary<int, string> _vehicle_names = new();
    private SceneObject _vehicle_parent = null!;
    private bool _pause;
    private bool _hide_ui;
    private float _complaint;
    private bool _start_when_loaded;
    private HelpStateEnum _help_highlight = HelpStateEnum.Init;
    private string? _back_question;
    private readonly List<BridgeHelper> _level_bridges = new();
    private string? _bridges_level;

    /// <summary>The back key's question on the pause panel: a second press (or the panel's back button) ends the session.</summary>
    public const string EndSessionQuestion = "End this session?";

    /// <summary>The back key's question on the main menu: a second press (or a click on the question) quits.</summary>
    public const string QuitQuestion = "Quit?";

    /// <summary>Whether the bridges show a hint, and whether the player has already followed it.</summary>
    public enum HelpStateEnum
    {
        Init = 0,
        WaitHighlight = 1,
        Done = 2,
    }

    /// <summary>True while a session runs; between sessions score and complaint changes are ignored.</summary>
    public bool IsValidCombat { get; private set; }

    /// <summary>Game time at which the current level's play phase starts.</summary>
    public float LevelBeginTime { get; internal set; }

    public float LevelEndTime => LevelBeginTime + LevelDuration;

    public float LevelDuration { get; set; }

    public float SessionScore { get; set; }

    public float LevelScore { get; internal set; }

    /// <summary>Completed passes through the level list in this session; -1 before the first.</summary>
    public int RoundNumber { get; set; }

    public RoundData? CurrentRound { get; set; }

    public LevelData? CurrentLevel { get; internal set; }

    /// <summary>
    /// The id of the level every session starts at, with the tutorial step a player would have on reaching
    /// it; null starts where the level flow leads (the tutorial's level, else the table's first level).
    /// </summary>
    public string? StartLevelId { get; set; }

    /// <summary>The round count every session starts its first round at: 0, the first pass, unless a reload carries a later one over.</summary>
    public int StartRoundNumber { get; set; }

    /// <summary>Announces <see cref="OnPause"/> only when the value changes.</summary>
    public bool IsPaused
    {
        get => _pause;
        set
        {
            if (_pause == value)
                return;
            _pause = value;
            // Resuming answers the back key's question with no.
            if (!value)
                BackQuestion = null;
            _event_manager.Trigger<OnPause>();
        }
    }

    public bool HideUI
    {
        get => _hide_ui;
        set
        {
            _hide_ui = value;
            _event_manager.Trigger<OnHideUI>();
        }
    }

    /// <summary>Kept between 0 and <see cref="Constants.MaxComplaint"/>; every write announces <see cref="OnCombatChanged"/>.</summary>
    public float Complaint
    {
        get => _complaint;
        set
        {
            var wasTense = IsTense;
            _complaint = Math.Clamp(value, 0f, Constants.MaxComplaint);
            _event_manager.Trigger<OnCombatChanged>();
            if (IsTense != wasTense)
                _event_manager.Trigger<OnTensionChanged>();
        }
    }

    /// <summary>The share of the complaint meter past which the game turns tense.</summary>
    public const float TenseShare = 0.75f;

    /// <summary>Whether the complaint is past three quarters of its maximum: the meter pulses, the screen's edge tints and the music tightens.</summary>
    public bool IsTense => _complaint > TenseShare * Constants.MaxComplaint;

    public float BestScore
    {
        get => _store.GetFloat(BestScoreKey, 0f);
        set => _store.SetFloat(BestScoreKey, value);
    }

    /// <summary>Whether the tutorial table has a row for the current step.</summary>
    public bool IsTutorial
    {
        get
        {
            var step = TutorialStep;
            var rows = _config_manager.TutorialData;
            for (var i = 0; i < rows.Count; i++)
            {
                if (rows[i].Id == step)
                    return true;
            }
            return false;
        }
    }

    public int TutorialStep
    {
        get => _store.GetInt(TutorialKey, 1);
        set
        {
            _log.Info(string.Format("Tutorial stage changed from {0} to {1}", TutorialStep, value));
            _store.SetInt(TutorialKey, value);
            _event_manager.Trigger<OnTutorialStepChanged>();
        }
    }

    public HelpStateEnum HelpHighlight
    {
        get => _help_highlight;
        set
        {
            _help_highlight = value;
            _event_manager.Trigger<OnHelpHighlightChanged>();
        }
    }

    /// <summary>
    /// The question the back key has asked and not yet had answered (<see cref="EndSessionQuestion"/> or
    /// <see cref="QuitQuestion"/>), or null; every change announces <see cref="OnBackQuestion"/>.
    /// </summary>
    public string? BackQuestion
    {
        get => _back_question;
        set
        {
            if (_back_question == value)
                return;
            _back_question = value;
            _event_manager.Trigger<OnBackQuestion>();
        }
    }

    /// <summary>Quits the application, as the back key's second press on the main menu does.</summary>
    public void Quit()
    {
        _log.Info("Player quit from application (back button)");
        _application.Quit();
    }

    public void Initialize()
    {
        _store.AutoSave = false;
        // Two copies of the game on one data directory keep the better of their bests and the further step.
        _store.KeepHighest(BestScoreKey);
        _store.KeepHighest(TutorialKey);
        _vehicle_parent = _world.CreateObject("vehicles");
        _fsm.SetStrict(true)
            .Add(new InitState())
            .Add(new NextLevelState())
            .Add(new RestartLevelState())
            .Add(new DelayState())
            .Add(new PlayState())
            .Add(new GameoverState());
        _event_manager.Attach<OnCombatStart>(_on_combat_start);
        _event_manager.Attach<OnLevelRestart>(_on_level_restart);
        _event_manager.Attach<OnGameover>(_on_gameover);
        _event_manager.Attach<OnLevelEnd>(_on_level_end);
        _event_manager.Attach<ConfigsLoaded>(_on_configs_loaded);
        _application.FocusChanged += _on_focus_changed;
        _application.Quitting += _save_progress;
    }

    public void Dispose()
    {
        _event_manager.Detach<OnCombatStart>(_on_combat_start);
        _event_manager.Detach<OnLevelRestart>(_on_level_restart);
        _event_manager.Detach<OnGameover>(_on_gameover);
        _event_manager.Detach<OnLevelEnd>(_on_level_end);
        _event_manager.Detach<ConfigsLoaded>(_on_configs_loaded);
        _application.FocusChanged -= _on_focus_changed;
        _application.Quitting -= _save_progress;
    }

    /// <summary>
    /// Outside a session the back key asks <see cref="QuitQuestion"/>, and pressed again quits; then the level
    /// flow does its frame's work.
    /// </summary>
    public void Tick()
    {
        if (_input.WentDown(KeyCode.Escape) && !IsValidCombat)
        {
            if (BackQuestion == QuitQuestion)
                Quit();
            else
                BackQuestion = QuitQuestion;
        }
        _fsm.Service();
        _count_waiting();
    }

    /// <summary>The bridges of the level in play, with this frame's waiting counts; empty between sessions.</summary>
    public IReadOnlyList<BridgeHelper> LevelBridges => _level_bridges;

    /// <summary>The bridge of the level in play that has caused the most complaint since the level started; null when none has caused any.</summary>
    public BridgeHelper? WorstBridge()
    {
        BridgeHelper? worst = null;
        for (var i = 0; i < _level_bridges.Count; i++)
        {
            if (_level_bridges[i].ComplaintCaused > (worst?.ComplaintCaused ?? 0f))
                worst = _level_bridges[i];
        }
        return worst;
    }

    // Every waiting vehicle counts for the bridge at the head of its queue.
    private void _count_waiting()
    {
        if (!IsValidCombat || CurrentLevel?.Id is not { } id)
        {
            _level_bridges.Clear();
            _bridges_level = null;
            return;
        }
        if (id != _bridges_level)
        {
            _bridges_level = id;
            _level_bridges.Clear();
            if (_world.Find("/" + id) is { } root)
                _level_bridges.AddRange(root.GetComponentsInChildren<BridgeHelper>());
        }
        for (var i = 0; i < _level_bridges.Count; i++)
            _level_bridges[i].ClearWaiting();
        foreach (var vehicles in _vehicle_pool.Values)
        {
            for (var i = 0; i < vehicles.Count; i++)
            {
                if (vehicles[i] is VehicleHelper { CanMove: false } vehicle && vehicle.Object.ActiveSelf && vehicle.HeldBy() is { } bridge)
                    bridge.CountWaiting(vehicle);
            }
        }
    }

    /// <summary>The level the level-complete panel leads to from <paramref name="current"/>: the tutorial's next, or the next in the table.</summary>
    public LevelData NextLevelAfter(LevelData? current) => GetTutorialLevel(TutorialStep) ?? GetNextLevel(current, current is not null && current.IsTutorial);

    /// <summary>
    /// The level after <paramref name="previous"/> in table order, tutorial levels skipped unless
    /// <paramref name="allowTutorials"/>; after the last one (or without a previous level) the first
    /// non-tutorial level of the table.
    /// </summary>
    /// <exception cref="InvalidOperationException">The table has no non-tutorial level.</exception>
    public LevelData GetNextLevel(LevelData? previous, bool allowTutorials)
    {
        var levels = _config_manager.LevelsData;
        var passed = false;
        foreach (var level in levels)
        {
            if (!allowTutorials && level.IsTutorial)
                continue;
            if (passed)
                return level;
            passed = previous is not null && ReferenceEquals(level, previous);
        }
        return levels.First(level => !level.IsTutorial);
    }

    /// <summary>
    /// The level of tutorial step <paramref name="step"/>: its own, or that of the latest earlier step naming
    /// one. None when the step has no row (the tutorial is over) or its level is not in the level table.
    /// </summary>
    public LevelData? GetTutorialLevel(int step)
    {
        var steps = _config_manager.TutorialData;
        var row = steps.FirstOrDefault(s => s.Id == step);
        if (row is null)
            return null;
        var levelId = steps.Where(s => s.Id <= row.Id).OrderByDescending(s => s.Id)
            .Select(s => s.Level).FirstOrDefault(level => !string.IsNullOrEmpty(level));
        var found = levelId is null ? null : _config_manager.LevelsData.FirstOrDefault(level => level.Id == levelId);
        if (found is null)
            _log.Error("Tutorial level '" + levelId + "' not found");
        return found;
    }

    /// <summary>
    /// The tutorial step a player has on reaching <paramref name="level"/> from a new game: the first step
    /// played on it for a tutorial level (1 when none is), else the step past the tutorial table's last.
    /// </summary>
    public int TutorialStepReaching(LevelData level)
    {
        var steps = _config_manager.TutorialData.OrderBy(s => s.Id).ToList();
        if (!level.IsTutorial)
            return steps.Count == 0 ? 1 : Math.Max(1, steps[^1].Id + 1);
        string? stepLevel = null;
        foreach (var step in steps)
        {
            if (!string.IsNullOrEmpty(step.Level))
                stepLevel = step.Level;
            if (stepLevel == level.Id)
                return step.Id;
        }
        return 1;
    }

    /// <summary>A new session: scores cleared, no level yet, the round count just before the one it starts at, and it runs.</summary>
    public void BeginSession()
    {
        ClearScore(false);
        CurrentLevel = null;
        RoundNumber = StartRoundNumber - 1;
        HelpHighlight = HelpStateEnum.Init;
        IsValidCombat = true;
    }

    /// <summary>The next pass through the level list: the round count goes up and its row of the round table applies.</summary>
    public void BeginRound()
    {
        RoundNumber++;
        CurrentRound = _round_for(RoundNumber);
        _log.Info(string.Format("Round {0} (config number {1})", RoundNumber, CurrentRound.Number));
    }

    /// <summary>A tutorial level plays with round 0's row and leaves the round count as it is.</summary>
    public void BeginTutorialRound()
    {
        CurrentRound = _config_manager.RoundsData.FirstOrDefault(round => round.Number == 0) ?? new RoundData();
        _log.Info("Begin tutorial level");
    }

    // The row with the greatest number not above the count, the earlier row on equal numbers; the defaults when none is.
    private RoundData _round_for(int roundNumber)
    {
        RoundData? chosen = null;
        foreach (var round in _config_manager.RoundsData)
        {
            if (round.Number <= roundNumber && (chosen is null || round.Number > chosen.Number))
                chosen = round;
        }
        return chosen ?? new RoundData();
    }

    /// <summary>
    /// <paramref name="level"/> begins in the current round: the HUD shows, hint, complaint and level score start
    /// afresh, and its play phase starts after <see cref="Constants.LevelDelay"/> and lasts the level's duration
    /// scaled by the round. Announced with <see cref="OnLevelStart"/> by the caller, once the scene is in place.
    /// </summary>
    public void BeginLevel(LevelData level)
    {
        HideUI = false;
        HelpHighlight = HelpStateEnum.Init;
        Complaint = 0f;
        ClearScore(true);
        LevelBeginTime = (float)_world.Clock.Time + Constants.LevelDelay;
        CurrentLevel = level;
        LevelDuration = level.Duration * CurrentRound!.DurationCoef;
    }

    /// <summary>The level on screen is given up to be played again: play resumes, the board is cleared and its points are taken back.</summary>
    public void AbandonLevel()
    {
        IsPaused = false;
        ClearVehicles();
        SessionScore -= LevelScore;
        ClearScore(true);
    }

    /// <summary>
    /// The level on screen is over (played out, or the session lost): the HUD goes, then the game is no longer
    /// paused (a tap queued in the pause sees the HUD gone and is dropped), then the board is cleared.
    /// </summary>
    public void EndLevel()
    {
        HideUI = true;
        IsPaused = false;
        ClearVehicles();
    }

    /// <summary>The session is over: score and complaint changes are ignored until the next one begins.</summary>
    public void EndSession() => IsValidCombat = false;

    /// <summary>
    /// Adds <paramref name="amount"/>, scaled by the level and the round, to the complaint; game over at the
    /// maximum. During the tutorial the complaint may fall but never rises.
    /// </summary>
    /// <returns>Whether the change was applied.</returns>
    public bool ChangeComplaint(float amount)
    {
        if (!IsValidCombat)
            return false;
        if (amount > 0f && IsTutorial)
            return false;
        Complaint = _complaint + CurrentLevel!.ComplaintCoef * amount * CurrentRound!.ComplaintCoef;
        if (_complaint >= Constants.MaxComplaint)
            _event_manager.Trigger<OnGameover>();
        return true;
    }

    /// <summary>Adds <paramref name="amount"/>, scaled by the level and the round, to both scores.</summary>
    /// <returns>What was added: 0 between sessions.</returns>
    public float AddScore(float amount)
    {
        if (!IsValidCombat)
            return 0f;
        var gain = CurrentLevel!.ScoreCoef * amount * CurrentRound!.ScoreCoef;
        SessionScore += gain;
        LevelScore += gain;
        if (BestScore < SessionScore)
            BestScore = SessionScore;
        _event_manager.Trigger<OnCombatChanged>();
        return gain;
    }

    /// <summary>Clears the level score, and the session score too unless <paramref name="onlyLevel"/>.</summary>
    public void ClearScore(bool onlyLevel)
    {
        LevelScore = 0f;
        if (!onlyLevel)
            SessionScore = 0f;
        _event_manager.Trigger<OnCombatChanged>();
    }

    /// <summary>
    /// A vehicle of vehicle group <paramref name="groupId"/>, dressed and active: a type drawn from the group,
    /// a free vehicle of that type from the pool or a new one from its template, a body colour drawn from the
    /// type's colours (or the template's own material).
    /// </summary>
    /// <exception cref="ArgumentException">The group has no row.</exception>
    /// <exception cref="InvalidOperationException">The drawn type has no row, or its template cannot be loaded.</exception>
    public VehicleHelper Spawn(int groupId)
    {
        var group = TableRows.First(_config_manager.TraficGroupData, static row => row.Id, groupId) ?? throw new ArgumentException(string.Format("Group {0} not found", groupId));
        var data = TableRows.First(_config_manager.TraficData, static row => row.Id, group.VehicleIds.RandomValue(_random))
            ?? throw new InvalidOperationException("Sequence contains no matching element");
        var vehicle = _free_vehicle(data.Id);
        if (vehicle is null)
        {
            vehicle = _vehicle_template(data).Clone(_di_container, true);
            AddToPool(data.Id, vehicle);
        }
        vehicle.Body!.Material = data.Colors.Count > 0 ? _load_material(data.Colors.RandomValue(_random)!) : vehicle.DefaultBodyMaterial;
        vehicle.ApplyVehicle(data);
        vehicle.Object.SetActive(true);
        return vehicle;
    }

    /// <summary>
    /// Whether vehicle group <paramref name="groupId"/> sends cars or boats, as the template of its first
    /// vehicle type says; null when the group, that type's row or its template is missing.
    /// </summary>
    public VehicleKind? KindOf(int groupId)
    {
        var group = TableRows.First(_config_manager.TraficGroupData, static row => row.Id, groupId);
        if (group is null || group.VehicleIds.Count == 0 || TableRows.First(_config_manager.TraficData, static row => row.Id, group.VehicleIds[0]) is not { } data)
            return null;
        try
        {
            return _vehicle_template(data).kind;
        }
        catch (Exception e) when (e is InvalidOperationException or ContentException)
        {
            return null;
        }
    }

    /// <summary>The waypoint path placed in the scene under <paramref name="name"/>.</summary>
    /// <exception cref="ArgumentException">No path has that name.</exception>
    public WaypointPath GetPath(string name) => _paths.Find(name) ?? throw new ArgumentException("Path not found: " + name);

    /// <summary>Takes every vehicle off the board: each is deactivated, then cleared. None is destroyed.</summary>
    public void ClearVehicles()
    {
        foreach (var vehicles in _vehicle_pool.Values)
        {
            foreach (var vehicle in vehicles)
            {
                vehicle.Object.SetActive(false);
                vehicle.ClearVehicle();
            }
        }
    }

    /// <summary>The object name of a vehicle showing vehicle type <paramref name="id"/>.</summary>
    public string VehicleName(int id)
    {
        if (!_vehicle_names.TryGetValue(id, out var name))
            _vehicle_names[id] = name = "vehicle_" + id;
        return name;
    }

    /// <summary>Hangs a newly made vehicle of type <paramref name="vehicleTypeId"/> under "vehicles" and keeps it in that type's pool.</summary>
    internal void AddToPool(int vehicleTypeId, IPooledVehicle vehicle)
    {
        if (!_vehicle_pool.TryGetValue(vehicleTypeId, out var vehicles))
            _vehicle_pool[vehicleTypeId] = vehicles = new List<IPooledVehicle>();
        vehicle.Object.SetParent(_vehicle_parent);
        vehicles.Add(vehicle);
    }

    private VehicleHelper? _free_vehicle(int vehicleTypeId)
    {
        if (!_vehicle_pool.TryGetValue(vehicleTypeId, out var vehicles))
            return null;
        for (var i = 0; i < vehicles.Count; i++)
        {
            if (vehicles[i] is VehicleHelper vehicle && !vehicle.Object.ActiveSelf)
                return vehicle;
        }
        return null;
    }

    // The templates play will need are loaded as soon as the tables name them, so a missing or broken one is in
    // the log at start rather than first found when its vehicle is due.
    private void _check_templates()
    {
        foreach (var row in _config_manager.TraficData)
        {
            try
            {
                _vehicle_template(row);
            }
            catch (Exception e) when (e is InvalidOperationException or ContentException)
            {
                _log.Error(e.Message);
            }
        }
        try
        {
            if (_content_library.LoadTemplate(_settings.PatrolComplaintPrefab) is null)
                _log.Error(_missing_sign);
        }
        catch (Exception e) when (e is ArgumentException or ContentException)
        {
            _log.Error(_missing_sign + ": " + e.Message);
        }
    }

    private string _missing_sign => "Complaint sign '" + _settings.PatrolComplaintPrefab + "' not found (Main.PatrolComplaintPrefab of settings.json)";

    // Loaded once per name; a template without a body to paint is refused like a missing one.
    private VehicleHelper _vehicle_template(TraficData data)
    {
        var name = data.Prefab ?? "";
        if (_vehicle_prefabs.TryGetValue(name, out var cached))
            return cached;
        VehicleHelper? template = null;
        try
        {
            template = _content_library.LoadTemplate(name)?.GetComponent<VehicleHelper>();
        }
        catch (ArgumentException)
        {
            // A name that is no content path names no template.
        }
        if (template is null)
            throw new InvalidOperationException(string.Format("Can't load vehicle {0}: Prefab '{1}' not found", data.Id, name));
        if (template.Body is null)
            throw new InvalidOperationException(string.Format("Can't load vehicle {0}: Prefab '{1}' has no Body renderer", data.Id, name));
        _vehicle_prefabs[name] = template;
        return template;
    }

    // Looked up once per name; a colour without a readable material leaves the body without one.
    private Material? _load_material(string path)
    {
        if (_body_materials.TryGetValue(path, out var cached))
            return cached;
        Material? material = null;
        try
        {
            material = _content_library.LoadAsset<Material>(path);
        }
        catch (Exception e) when (e is ContentException or ArgumentException)
        {
            _log.Warning("Vehicle colour '" + path + "': " + e.Message);
        }
        _body_materials[path] = material;
        return material;
    }

    // Without a playable level no session starts: the tables are loaded again, and the session starts once they are in.
    private void _on_combat_start()
    {
        if (_config_manager.HasPlayableLevel)
        {
            _fsm.SwitchState<InitState>();
            return;
        }
        _log.Warning("Can't start a session: no playable level; loading the tables again");
        _start_when_loaded = true;
        _config_manager.Reload();
    }

    private void _on_configs_loaded()
    {
        _check_templates();
        if (!_start_when_loaded)
            return;
        _start_when_loaded = false;
        if (_config_manager.HasPlayableLevel)
            _fsm.SwitchState<InitState>();
    }

    // Before any level there is nothing to replay.
    private void _on_level_restart()
    {
        if (CurrentLevel is null)
        {
            _log.Warning("No level to restart");
            return;
        }
        _fsm.SwitchState<RestartLevelState>();
    }

    private void _on_gameover()
    {
        _fsm.SwitchState<GameoverState>();
        _save_progress();
    }

    private void _on_level_end() => _save_progress();

    private void _on_focus_changed(bool focused)
    {
        if (!focused)
            _save_progress();
    }

    private void _save_progress()
    {
        if (_store.HasUnsavedChanges)
            _store.Save();
    }
}
