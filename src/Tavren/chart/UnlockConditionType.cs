namespace Tavren.Chart;

/// <summary>The kinds of unlock condition; the numbers are the stored values.</summary>
public enum UnlockConditionType
{
    GradeS = 0,
    GradeA = 1,
    SpecificGrade = 2,
    Complete = 3,
    FullCombo = 4,
    AllPerfect = 5,
    SpecificStatus = 6,
    AnyLevelGradeA = 7,
    AnyLevelGradeS = 8,
    RainCityMark = 9,
    MeetScore = 10,
    Single = 11,
    ReadTip = 12,
    SpecificRainCityMark = 13,
    AnyLevelGradeC = 14,
    GradeC = 15,
    DogbiteSP = 16,
    RainWorldMark = 17,
    ReadEpisode = 18,
}
