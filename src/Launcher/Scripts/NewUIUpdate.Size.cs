using System.Globalization;

public partial class NewUIUpdate
{
    /// <summary>A byte count as size text: whole B and KB, MB and GB to two decimals, halves to even, in the current culture.</summary>
    internal string ByteConversion(double length)
    {
        const double KB = 1024, MB = 1048576, GB = 1073741824;
        double value;
        string unit;
        if (length < KB)
        {
            value = Math.Round(length, MidpointRounding.ToEven);
            unit = "B";
        }
        else if (length < MB)
        {
            value = Math.Round(length / KB, MidpointRounding.ToEven);
            unit = "KB";
        }
        else if (length < GB)
        {
            value = Math.Round(length / MB * 100, MidpointRounding.ToEven) / 100;
            unit = "MB";
        }
        else
        {
            value = Math.Round(length / GB * 100, MidpointRounding.ToEven) / 100;
            unit = "GB";
        }
        return value.ToString(CultureInfo.CurrentCulture) + unit;
    }
}
