namespace Dervanok.Platform.Ads;

public interface ISecondaryInitListener
{
    void OnInitializationComplete();

    void OnInitializationFailed(SecondaryInitError error, string message);
}
