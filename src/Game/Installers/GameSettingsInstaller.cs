using Bascule.Engine.Files;
using System.Reflection;
using Bascule.Engine.Content;
using Bascule.Engine.Injection;

namespace Game;

/// <summary>
/// The settings asset: the records the services read, loaded from the settings file and bound as instances.
/// Each record is one public field below; the file must give every one of them, and nothing else.
/// </summary>
public class GameSettingsInstaller : IInstaller
{
    // The records, in declaration order, which is the order they are bound in.
    private static readonly FieldInfo[] _record_fields = _records_of(typeof(GameSettingsInstaller));

    [Inject] private Container _container = null!;

    [ContentRequired] public ProjectInstaller.Settings Main = new();

    [ContentRequired] public ConfigManager.Settings Loader = new();

    [ContentRequired] public SoundsManager.Settings Sound = new();

    [ContentRequired] public AnalyticsManager.Settings Analytics = new();

    /// <summary>Binds each record as an instance under its own type, in the asset's order.</summary>
    public void InstallBindings()
    {
        foreach (var field in _record_fields)
            _container.BindInstance(field.FieldType, field.GetValue(this)!);
    }

    /// <summary>Reads the settings file.</summary>
    /// <exception cref="SettingsException">The file is missing or malformed; the message is "file:line:column: fault".</exception>
    public static GameSettingsInstaller Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = RegularFile.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SettingsException($"{path}: cannot read the settings file: {e.Message}", e);
        }
        GameSettingsInstaller settings;
        try
        {
            settings = ContentReader.Read<GameSettingsInstaller>(path, ContentFiles.DecodeJson(bytes, path));
        }
        catch (ContentException e)
        {
            throw new SettingsException(e.Message, e);
        }
        _check_tables(path, settings.Loader);
        return settings;
    }

    // A table the file names as null, or with a null alias or address, would fail later and far from its cause.
    private static void _check_tables(string path, ConfigManager.Settings loader)
    {
        foreach (var field in typeof(ConfigManager.Settings).GetFields())
        {
            if (field.FieldType != typeof(ConfigManager.ConfigAddress))
                continue;
            var where = $"{path}: 'Loader.{field.Name}'";
            if (field.GetValue(loader) is not ConfigManager.ConfigAddress table)
                throw new SettingsException($"{where} must be an object with Alias and Address, not null");
            if (table.Alias is null || table.Address is null)
                throw new SettingsException($"{where} needs a text for Alias and for Address, not null");
        }
    }

    private static FieldInfo[] _records_of(Type type)
    {
        var fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public);
        Array.Sort(fields, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
        return fields;
    }
}
