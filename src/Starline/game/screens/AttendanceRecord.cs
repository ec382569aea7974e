/// <summary>The daily bonus's progress, kept as JSON in its own item slot: rewards taken so far and the day of the last one.</summary>
public class AttendanceRecord
{
    public const string DAY_PATTERN = "yyyyMMdd";

    public int count;
    public string last = "";
}
