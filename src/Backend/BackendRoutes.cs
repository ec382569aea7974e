namespace Backend;

/// <summary>
/// Where the three servers live below the backend's base address. The game server's own paths ("version",
/// "auth/login", "users/...") sit directly below the base address.
/// </summary>
public static class BackendRoutes
{
    /// <summary>Content-server base: documents at {Content}/{project}/{project}-spec-{version}.json.</summary>
    public const string Content = "/cdn";
    /// <summary>Family-policy check: POST with the form fields "studio_id" and "app_id".</summary>
    public const string FamilyPolicy = "/family-policy";
    /// <summary>App and attribution events: POST one event, GET to list them.</summary>
    public const string Events = "/events";
    /// <summary>A bare answer, for health checks and as the benchmark's baseline.</summary>
    public const string Health = "/health";
    /// <summary>The operator pages; off (404) unless an operator key is set.</summary>
    public const string Ops = "/ops";
    /// <summary>Where an operator uploads a balance document; it may be larger than any other request body.</summary>
    public const string OpsSpecUpload = Ops + "/specs/check";
}
