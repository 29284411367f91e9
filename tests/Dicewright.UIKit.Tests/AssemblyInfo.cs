// The UI kit's services are single instances reached through static fields (the animation
// controller, the language manager, the open-panel list), so its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
