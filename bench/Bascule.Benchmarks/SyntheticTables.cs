using System.Globalization;
using System.Text;

namespace Bascule.Benchmarks;

/// <summary>Generated tables of 10,000 data rows in the shapes of the game's tables.</summary>
public static class SyntheticTables
{
    public const int Rows = 10_000;

    /// <summary>One row per record, like the levels table: a text id, six numbers and a flag.</summary>
    public static string SingleRow()
    {
        var text = new StringBuilder("id,duration,complaint_coef,speed_coef,score_coef,spawn_rate_scale,spawn_rate_scale_dt,is_tutorial\n");
        for (var i = 0; i < Rows; i++)
        {
            text.Append(CultureInfo.InvariantCulture,
                $"level{i},{60 + i % 60},{1 + i % 7 * 0.05:0.00},{1 + i % 5 * 0.1:0.0},{1 + i % 3 * 0.25:0.00},0.9{i % 10},{20 + i % 4},{(i % 50 == 0 ? "true" : "false")}\n");
        }
        return text.ToString();
    }

    /// <summary>Four rows per record, like the vehicle types table: scalars on the first row, a colour on each.</summary>
    public static string ListGroups()
    {
        var text = new StringBuilder("id,prefab,size,base_speed,base_complaint,base_score,color\n");
        for (var i = 0; i < Rows / 4; i++)
        {
            text.Append(CultureInfo.InvariantCulture,
                $"{i},vehicles/car_{i % 9},{1 + i % 4 * 0.1:0.0},{3 + i % 5},{2 + i % 3 * 0.5:0.0},{10 + i % 40},materials/red_{i % 7}\n");
            text.Append(CultureInfo.InvariantCulture, $",,,,,,materials/blue_{i % 5}\n");
            text.Append(",,,,,,\n");
            text.Append(CultureInfo.InvariantCulture, $",,,,,,\"materials/green, light\"\n");
        }
        return text.ToString();
    }
}
