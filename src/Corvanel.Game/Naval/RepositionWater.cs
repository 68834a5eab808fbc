using System.Numerics;

namespace Corvanel.Game.Naval;

/// <summary>Keeps the sea plane under the main camera, at height 0 and unrotated, so a finite water mesh covers the view.</summary>
public sealed class RepositionWater : Component
{
    public Transform? mTrans;
    public Transform? mCamTrans;

    protected override void OnFirstFrame()
    {
        mTrans = Transform;
        mCamTrans = Camera.Main?.Transform;
    }

    protected override void OnLateFrame()
    {
        if (mTrans is null || mCamTrans is null || !mCamTrans.SceneObject.IsAlive()) return;
        var cam = mCamTrans.Position;
        var goal = new Vector3(cam.X, 0f, cam.Z);
        if (Vector3.DistanceSquared(mTrans.Position, goal) >= 1e-10f)
        {
            mTrans.Rotation = Quaternion.Identity;
            mTrans.Position = goal;
        }
    }
}
