using System.ComponentModel;

namespace Brivanta.AdSpace;

/// <summary>Aspect ratio of a space and of the material it asks for, written width:height.</summary>
public enum AdImageRatio
{
    [Description("1:1")] Ratio1X1 = 1,
    [Description("2:3")] Ratio2X3 = 2,
    [Description("3:4")] Ratio3X4 = 3,
    [Description("9:16")] Ratio9X16 = 4,
    [Description("21:9")] Ratio21X9 = 5,
    [Description("40:9")] Ratio40X9 = 6,
    [Description("60:9")] Ratio60X9 = 7,
}
