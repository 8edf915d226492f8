namespace Ninefold.Game.Config;

/// <summary>Which value of a cell's 14-number record a level detail list holds.</summary>
public enum DetailType
{
    Layout = 0,
    Layout2 = 1,
    Layout2Prop = 2,
    Origin = 3,
    Arrow = 4,
    Space = 5,
    Collect = 8,
    Border = 11,
}
