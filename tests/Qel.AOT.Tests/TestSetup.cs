// Boot statics are process-wide: a shuffled order proves every test puts back what it needs.
[assembly: TestFramework("Qel.Tests.ShuffledTestFramework", "Qel.AOT.Tests")]
[assembly: TestCaseOrderer("Qel.Tests.GivenOrder", "Qel.AOT.Tests")]
[assembly: TestCollectionOrderer("Qel.Tests.GivenOrder", "Qel.AOT.Tests")]
