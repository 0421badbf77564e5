namespace Tern.Engine.Animation;

/// <summary>A component on the animator's object that hears every clip event.</summary>
public interface IAnimationEventHandler
{
    void OnAnimationEvent(AnimationEvent animationEvent);
}
