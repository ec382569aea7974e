namespace Platform.Services.Ads;

/// <summary>One load the network was asked for, with the request exactly as the app built it.</summary>
public sealed record AdLoadRecord(AdFormat Format, string AdUnitId, AdRequest Request);
