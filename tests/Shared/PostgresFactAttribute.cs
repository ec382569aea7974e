/// <summary>A test that needs the PostgreSQL cluster: skipped with its reason when there is none, except under CI, where it fails.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (TestPostgres.SkipReason is { } why) Skip = why;
    }
}
