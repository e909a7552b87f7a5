// Each test's engine is current only in its own flow, so test classes run side by side (the longest first; see
// Fixtures/LongFirst.cs). Window runs share the machine through WindowTestRunner's slots.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
