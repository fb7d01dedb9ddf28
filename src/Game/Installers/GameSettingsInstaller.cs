using System.Text.Json;
using System.Text.Json.Serialization;
using Bascule.Engine.Injection;

namespace Game;

/// <summary>
/// The settings asset: the records the services read, loaded from the settings file and bound as instances.
/// </summary>
public class GameSettingsInstaller : IInstaller
{
    private static readonly JsonSerializerOptions _options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        RespectRequiredConstructorParameters = true,
    };

    [Inject] private Container _container = null!;

    [JsonRequired] public ProjectInstaller.Settings Main = new();

    [JsonRequired] public ConfigManager.Settings Loader = new();

    [JsonRequired] public AnalyticsManager.Settings Analytics = new();

    /// <summary>Binds each record as an instance under its own type, in the asset's order.</summary>
    public void InstallBindings()
    {
        foreach (var (_, record) in _records())
            _container.BindInstance(record!.GetType(), record);
    }

    private (string Name, object? Record)[] _records() => [("Main", Main), ("Loader", Loader), ("Analytics", Analytics)];

    private void _check_records(string path)
    {
        foreach (var (name, record) in _records())
        {
            if (record is null)
                throw new SettingsException($"{path}: '{name}' must be an object, not null");
        }
        foreach (var field in typeof(ConfigManager.Settings).GetFields())
        {
            if (field.FieldType != typeof(ConfigManager.ConfigAddress))
                continue;
            var where = $"{path}: 'Loader.{field.Name}";
            if (field.GetValue(Loader) is not ConfigManager.ConfigAddress table)
                throw new SettingsException($"{where}' must be an object with Alias and Address, not null");
            if (table.Alias is null || table.Address is null)
                throw new SettingsException($"{where}' needs a text for Alias and for Address, not null");
        }
    }

    // The reader appends "Path: ... | LineNumber: ..." to its messages; the position is already in front.
    private static string _without_position(string message)
    {
        var cut = message.IndexOf(" Path: ", StringComparison.Ordinal);
        if (cut < 0)
            cut = message.IndexOf(" LineNumber: ", StringComparison.Ordinal);
        return cut < 0 ? message : message[..cut];
    }

    /// <summary>Reads the settings file.</summary>
    /// <exception cref="SettingsException">The file is missing or malformed; the message names the file and the fault.</exception>
    public static GameSettingsInstaller Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SettingsException($"{path}: cannot read the settings file: {e.Message}");
        }
        try
        {
            var asset = JsonSerializer.Deserialize<GameSettingsInstaller>(text, _options)
                ?? throw new SettingsException($"{path}: the settings file holds null instead of an object");
            asset._check_records(path);
            return asset;
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is { } line ? $"{path}:{line + 1}:{e.BytePositionInLine + 1}" : path;
            throw new SettingsException($"{where}: {_without_position(e.Message)}");
        }
    }
}
