namespace Tintline.Engine.Core;

/// <summary>The frame phases, in the order in which they run.</summary>
public enum FramePhase { Idle, SceneChange, Input, Physics, FrameUpdate, Sequences, LateUpdate, Draw, EndOfFrame, Cleanup }
