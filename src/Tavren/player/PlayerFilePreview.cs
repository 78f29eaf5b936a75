using System.Globalization;
using Tavren.Runtime;
using Tavren.Scoring;

namespace Tavren.Player;

/// <summary>A card showing one player file: name, last save time, Reality and the number of charts at each grade.</summary>
public sealed class PlayerFilePreview : Component
{
    public new Text Name = null!;
    public Text Date = null!;
    public Text Reality = null!;

    /// <summary>One text per grade value: element i counts the records whose best grade is i.</summary>
    public Text[] Grades = [];

    public void UpdateAppearance(PlayerFile file)
    {
        ArgumentNullException.ThrowIfNull(file);
        Name.Value = file.UserName;
        Date.Value = file.LastSaveTime;
        Reality.Value = RealityCalculator.Reality(file, out _).ToString("0.00", CultureInfo.InvariantCulture);
        for (int i = 0; i < Grades.Length; i++)
        {
            int count = 0;
            for (int r = 0; r < file.SongRecords.Count; r++)
            {
                if ((int)file.SongRecords[r].BestLevel == i) count++;
            }
            Grades[i].Value = count.ToString(CultureInfo.InvariantCulture);
        }
    }
}
