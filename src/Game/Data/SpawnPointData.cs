using Game.Data;

namespace Game;

/// <summary>
/// A row group of the spawn points table: the spawn point's id from its first row, and one spawn group
/// per row of the group that is not entirely empty.
/// </summary>
public class SpawnPointData : BaseCSVData
{
    /// <summary>Matches the id set on a spawn point in the level.</summary>
    [DataField("id", true, true)]
    public int Id;

    public List<SpawnGroupData> SpawnGroups = new();

    public override void Parse(string[][] csv, Dictionary<string, int>? headers, CsvContext context)
    {
        SpawnGroups = new List<SpawnGroupData>();
        for (var i = 0; i < csv.Length; i++)
        {
            if (IsEmptyRow(csv[i]))
                continue;
            var group = new SpawnGroupData();
            try
            {
                group.Parse([csv[i]], headers, context.Skip(i));
                SpawnGroups.Add(group);
            }
            catch (Exception e)
            {
                context.Log.Error(e.Message);
            }
        }
        base.Parse(csv, headers, context);
    }
}
