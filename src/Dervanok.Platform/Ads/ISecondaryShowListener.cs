/*
 * Hears the stages of a placement's show; its end carries a ShowCompletionState, a failure carries
 * a reason and message.
 */
namespace Dervanok.Platform.Ads;

public interface ISecondaryShowListener
{
    void OnShowFailure(string placementId, SecondaryShowError failure, string message);

    void OnShowStart(string placementId);

    void OnShowClick(string placementId);

    void OnShowComplete(string placementId, ShowCompletionState state);
}
