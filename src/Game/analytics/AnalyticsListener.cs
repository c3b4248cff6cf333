/// <summary>Reports a won level as the analytics service's standard score event.</summary>
public sealed class AnalyticsListener : Behaviour
{
    internal void FLogWon(int level, string difficulty)
    {
        var client = PlatformServices.Current.Analytics;
        AnalyticsParameter[] parameters =
        [
            new(client.ParameterLevel, (long)level),
            new(client.ParameterTravelClass, difficulty),
        ];
        AnalyticsWrapper.Instance!.LogEvent(client.EventPostScore, parameters);
    }
}
