/*
 * Hears how ISecondaryAdSdk.Initialize ended, with a reason and message on failure.
 */
namespace Dervanok.Platform.Ads;

public interface ISecondaryInitListener
{
    void OnInitializationComplete();

    void OnInitializationFailed(SecondaryInitError failure, string message);
}
