// Tests run in parallel: each makes its own engine, which is the only state it reads or changes.
