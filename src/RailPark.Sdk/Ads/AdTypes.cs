using System.Globalization;

namespace RailPark.Sdk.Ads;

/// <summary>Readiness of one mediation adapter at initialisation.</summary>
public enum AdapterState
{
    NotReady,
    Ready,
}

/// <summary>What initialisation reports: adapter name to its state.</summary>
public sealed class InitializationStatus(IReadOnlyDictionary<string, AdapterState> adapters)
{
    public IReadOnlyDictionary<string, AdapterState> AdapterStatusMap { get; } = adapters;
}

/// <summary>A load request; the stand-in takes no targeting or extras.</summary>
public sealed class AdRequest;

/// <summary>Where a banner stands on the screen.</summary>
public enum AdPosition
{
    Top,
    Bottom,
}

/// <summary>A banner size in device-independent pixels; the width of 0 means full width.</summary>
public sealed record AdSize(int Width, int Height)
{
    /// <summary>The anchored adaptive size at the given width for the current (portrait) orientation.</summary>
    public static AdSize AnchoredAdaptiveForCurrentOrientation(int width) => new(width, Math.Clamp(width / 7, 50, 90));

    /// <summary>Full width of the stand-in's screen.</summary>
    public const int FullWidth = 360;
}

/// <summary>An error the stand-in reports; renders as text.</summary>
public sealed class AdError(int code, string message)
{
    public int Code { get; } = code;

    public string Message { get; } = message;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"Code: {Code}, Message: {Message}");
}

/// <summary>A paid event's value: micros of the currency.</summary>
public sealed class AdValue(long value, string currencyCode)
{
    public long Value { get; } = value;

    public string CurrencyCode { get; } = currencyCode;
}

/// <summary>A reward granted by a rewarded ad.</summary>
public sealed class Reward(double amount, string type)
{
    public double Amount { get; } = amount;

    public string Type { get; } = type;
}

/// <summary>The description of the response that filled an ad.</summary>
public sealed class ResponseInfo(string description)
{
    public override string ToString() => description;
}

/// <summary>Ad formats the stand-in serves.</summary>
public enum AdFormat
{
    Banner,
    Interstitial,
    Rewarded,
    AppOpen,
}

/// <summary>The app's foreground state as the ad stand-in reports it.</summary>
public enum AppState
{
    Foreground,
    Background,
}
