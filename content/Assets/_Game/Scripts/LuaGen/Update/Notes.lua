-- Update.Notes: one line about this content, logged by Update.Flow at every start. An update that
-- changes it shows in the log which content booted.
return "the sample content as built in"
