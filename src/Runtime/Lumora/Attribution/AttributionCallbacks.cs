using Lumora.Platform;

namespace Lumora.Attribution
{
    /// <summary>
    /// Receives the attribution service's reports on the frame loop. The game does not act on them: they
    /// are logged and the latest is kept.
    /// </summary>
    public class AttributionCallbacks : Component
    {
        public string? LastConversionData { get; private set; }
        public string? LastError { get; private set; }

        public void OnConversionDataSuccess(string conversionData)
        {
            LastConversionData = conversionData;
            Log.Debug("Attribution: conversion data received: " + LogText.Clip(conversionData));
        }

        public void OnConversionDataFail(string error)
        {
            LastError = error;
            Log.Warning("Attribution: conversion data failed: " + LogText.Clip(error));
        }

        public void OnAppOpenAttribution(string attributionData) => Log.Debug("Attribution: app open attribution: " + LogText.Clip(attributionData));

        public void OnAppOpenAttributionFailure(string error) => Log.Warning("Attribution: app open attribution failed: " + LogText.Clip(error));
    }
}
